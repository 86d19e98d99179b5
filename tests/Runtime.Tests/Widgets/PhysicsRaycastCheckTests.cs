/*
 * Taps the middle of the screen and checks which object names the raycast components report. The
 * constructor installs the simulated pointer and places a tagged cube with a collider at the
 * origin; each test then decides whether there is a camera to cast from. Check adds a component
 * and returns the list its callback fills, and Tap plays one finger through press, hold, optional
 * slide and release.
 */
using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A clickable cube in front of the hero camera, tapped at the centre of a 1280 x 720 screen by a simulated finger.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PhysicsRaycastCheckTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly SimulatedPointerInput _pointer = new();
    private readonly ConsoleRecorder _console = new();

    public PhysicsRaycastCheckTests()
    {
        TestEngine.Reset();
        TestEngine.RunOnLoop(() =>
        {
            UIState.Of(TestEngine.Loop).Input = _pointer;
            // Tag and collider are both set, the one to mark the object as clickable and the other
            // to give the ray something to hit.
            var cube = new SceneObject("cube") { Tag = PhysicsRaycastCheck.clickObjectTag };
            cube.AddComponent<BoxCollider>();
        });
    }

    public void Dispose() => _console.Dispose();

    private static void AddCamera() => TestEngine.RunOnLoop(() =>
    {
        // The names and the nesting matter: the camera is looked up by the path
        // hero_light/hero_camera, which the warning also names. At z = -5 it has the cube straight
        // ahead, under the centre of the screen.
        var light = new SceneObject("hero_light");
        var camera = new SceneObject("hero_camera");
        camera.Transform.SetParent(light.Transform, false);
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.AddComponent<Camera>();
    });

    private static List<string> Check(out PhysicsRaycastCheck check)
    {
        var names = new List<string>();
        check = TestEngine.RunOnLoop(() => new SceneObject("view").AddComponent<PhysicsRaycastCheck>());
        check.SetClickObjectCallBack(names.Add);
        return names;
    }

    /// <summary>
    /// The finger rests for two frames before it lifts. A slide moves it 30 pixels in a frame of
    /// its own, which is enough to no longer count as a tap.
    /// </summary>
    private void Tap(bool slide = false)
    {
        _pointer.Press(1, Centre);
        TestEngine.Step();
        TestEngine.Step();
        if (slide)
        {
            _pointer.Move(1, Centre + new Vector2(30, 0));
            TestEngine.Step();
        }
        _pointer.Release(1);
        TestEngine.Step();
    }

    [Fact]
    public void A_tap_names_the_clickable_object_for_every_view_and_a_slide_names_nothing()
    {
        AddCamera();
        var first = Check(out _);
        var second = Check(out _);
        TestEngine.Step();

        Tap();
        Tap(slide: true);

        // Each view keeps its own mark: one casting does not clear the other's.
        Assert.Equal(["cube"], first);
        Assert.Equal(["cube"], second);
    }

    [Fact]
    public void Without_the_hero_camera_taps_cast_nothing_and_say_so_once()
    {
        var names = Check(out _);
        TestEngine.Step();

        Tap();
        Tap();

        Assert.Empty(names);
        // Two taps without a camera leave a single warning, so it is not repeated for each tap.
        Assert.Single(_console.Texts(LogKind.Warning), t => t.Contains("hero_light/hero_camera", StringComparison.Ordinal));
    }
}
