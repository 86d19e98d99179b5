/*
 * Checks four effect components, each on a small scene built on the engine loop: sorting orders
 * that follow a canvas, a delayed particle start, a single advance while the game is paused, and
 * scaling to a target rect. The constructor resets the engine for each case, since xUnit makes a
 * new instance per case. Most tests then step a chosen number of frames and read the state, so the
 * frame counts are part of what is checked. The console recorder serves the scaling cases, which
 * also check the logged errors.
 */
using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.World;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>The helpers that keep effects in step with their canvas, their start and the paused game, at 60 frames a second.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EffectHelperTests : IDisposable
{
    private readonly ConsoleRecorder _console = new();

    public EffectHelperTests() => TestEngine.Reset();

    public void Dispose() => _console.Dispose();

    /// <summary>
    /// Parents without keeping the world position, so the child takes its local values relative to
    /// the parent.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public static TheoryData<int, int[]> SortOffsets => new()
    {
        // The offset lands again in each of the six frames while the order stays below 200.
        { 10, [10, 20, 30, 40, 50, 60, 60] },
        { 50, [50, 100, 150, 200, 200, 200, 200] },
    };

    [Theory]
    [MemberData(nameof(SortOffsets))]
    public void Renderer_orders_below_200_take_the_offset_each_settling_frame_and_hand_placed_ones_keep_theirs(int offset, int[] orders)
    {
        var (sync, low, high) = TestEngine.RunOnLoop(() =>
        {
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            var effect = Child(canvas.SceneObject, "effect");
            var low = Child(effect, "low").AddComponent<SpriteRenderer>();
            var high = Child(effect, "high").AddComponent<SpriteRenderer>();
            high.SortingOrder = 250;
            var sync = effect.AddComponent<SyncCanvasSortLayer>();
            sync.useRenderOrder = true;
            return (sync, low, high);
        });
        // This frame lets the component start. The order is set to 0 afterwards, so the readings
        // below count from a known value.
        TestEngine.Step();
        TestEngine.RunOnLoop(() =>
        {
            low.SortingOrder = 0;
            sync.SetOffsetOrder(offset);
        });
        var seen = new List<int>();
        for (int i = 0; i < orders.Length; i++)
        {
            // One reading per frame shows the adding up as well as the end. With 50 the order
            // reaches 200 after four frames and stops there, as it is no longer below the limit;
            // with 10 it stops at 60 because the six frames are over.
            TestEngine.Step();
            seen.Add(low.SortingOrder);
        }

        Assert.Equal(orders, seen);
        // 250 is above the limit from the start, so no frame may add the offset to it.
        Assert.Equal(250, high.SortingOrder);
    }

    [Fact]
    public void Without_render_order_every_renderer_and_in_UI_mode_the_own_canvas_sits_just_above_the_parent_canvas()
    {
        var (renderers, nested) = TestEngine.RunOnLoop(() =>
        {
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            canvas.SortingOrder = 5;
            var effect = Child(canvas.SceneObject, "effect");
            var renderers = new[] { Child(effect, "a").AddComponent<SpriteRenderer>(), Child(effect, "b").AddComponent<SpriteRenderer>() };
            // The second renderer covers two exceptions at once: its order of 300 would be kept in
            // render order mode, and its object is inactive. Both must still be overwritten with 5
            // + 1 = 6.
            renderers[1].SortingOrder = 300;
            renderers[1].SceneObject.SetActive(false);
            effect.AddComponent<SyncCanvasSortLayer>();
            var panel = Child(canvas.SceneObject, "panel");
            var ui = panel.AddComponent<SyncCanvasSortLayer>();
            ui.isUI = true;
            return (renderers, panel);
        });
        // Eight frames outlast the six in which orders settle, so a value that went on growing
        // would show.
        TestEngine.Step(8);

        Assert.All(renderers, r => Assert.Equal(6, r.SortingOrder));
        // The test adds no canvas to the panel, so the one found here has to come with the
        // component.
        var own = nested.GetComponent<Canvas>()!;
        Assert.True(own.OverrideSorting);
        Assert.Equal(6, own.SortingOrder);
    }

    [Theory]
    [InlineData(0f, 60, false)]
    [InlineData(-1f, 60, false)]
    [InlineData(0.5f, 20, false)]
    [InlineData(0.5f, 40, true)]
    public void Particles_wait_their_delay_of_game_time_paused_and_with_none_stay_paused(float delay, int frames, bool playing)
    {
        var system = TestEngine.RunOnLoop(() =>
        {
            var root = new SceneObject("effect");
            // The root stays inactive until the delay is set, so the helper is enabled with its
            // final value and not with the default.
            root.SetActive(false);
            var system = Child(root, "sparks").AddComponent<ParticleSystem>();
            root.AddComponent<ParticlePlayHelper>().delaySeconds = delay;
            root.SetActive(true);
            return system;
        });
        // A delay of 0.5 seconds is 30 frames: after 20 the system still waits, after 40 it plays.
        // Delays of 0 and -1 never start it, even after 60 frames.
        TestEngine.Step(frames);

        Assert.Equal(playing, system.IsPlaying);
        Assert.Equal(!playing, system.IsPaused);
    }

    [Fact]
    public void A_paused_game_advances_its_effect_once_by_real_time_and_lets_it_play_on_when_time_runs()
    {
        var (helper, system) = TestEngine.RunOnLoop(() =>
        {
            var root = new SceneObject("effect");
            var system = Child(root, "sparks").AddComponent<ParticleSystem>();
            return (root.AddComponent<PlayAsEffectPaused>(), system);
        });
        // Game time stops before the first step, so whatever time the system gains below must come
        // from real time.
        TestEngine.Loop.Clock.TimeScale = 0;
        TestEngine.Step(5);
        Assert.True(helper.finishedSimulation);
        Assert.True(system.IsPaused);
        // Five frames pass, but the range allows at most two and a half, so advancing in each
        // frame would fail.
        Assert.InRange(system.Time, TestEngine.FrameSeconds * 0.5, TestEngine.FrameSeconds * 2.5);

        TestEngine.Loop.Clock.TimeScale = 1;
        TestEngine.Step();
        Assert.True(system.IsPlaying);
        // Once time runs again the helper switches itself off and clears its mark.
        Assert.False(helper.Enabled);
        Assert.False(helper.finishedSimulation);
    }

    /// <summary>
    /// With a target of 300 x 200, a size of 100 x 50 gives 300 / 100 = 3 and 200 / 50 = 4. An axis
    /// whose size is not positive keeps its scale of 1, and the error is expected only in the case
    /// where neither axis has one. Z stays 7 throughout.
    /// </summary>
    public static TheoryData<Vector2, Vector3, string?> EffectScales => new()
    {
        { new(100, 50), new(3, 4, 7), null },
        { new(0, 50), new(1, 4, 7), null },
        { new(100, 0), new(3, 1, 7), null },
        { new(0, -1), new(1, 1, 7), "originSize数据错误!!!,path:" },
    };

    [Theory]
    [MemberData(nameof(EffectScales))]
    public void An_effect_scales_to_its_target_on_each_axis_with_an_authored_size(Vector2 origin, Vector3 scale, string? error)
    {
        var helper = TestEngine.RunOnLoop(() =>
        {
            var target = new SceneObject("frame").AddComponent<UIRect>();
            target.SizeDelta = new Vector2(300, 200);
            var effect = new SceneObject("glow");
            effect.Transform.LocalScale = new Vector3(1, 1, 7);
            var h = effect.AddComponent<AutoHandleEffectScale>();
            h.curTarget = target;
            h.originSize = origin;
            return h;
        });
        TestEngine.RunOnLoop(helper.HandleScale);

        Assert.Equal(scale, helper.Transform.LocalScale);
        var errors = _console.Texts(LogKind.Error).ToList();
        // Only the start of the message is compared, because the object's path follows it.
        if (error is null) Assert.Empty(errors);
        else Assert.StartsWith(error, Assert.Single(errors), StringComparison.Ordinal);
    }
}
