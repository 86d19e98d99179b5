/*
 * Checks how the scene list opens, closes and searches scenes, and how objects and components are
 * looked up by name, path, id and type. Each test builds its own TestLoop and reaches the list
 * through loop.Loop.Scenes. Tests that add a Probe first create a Journal, because a Probe asks
 * for the current one while it is constructed. Only the scene-opening test reads the journal back.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Scenes;

public sealed class SceneListTests
{
    [Fact]
    public void Find_looks_through_every_loaded_scene_and_skips_inactive_objects()
    {
        using var loop = new TestLoop();
        var scenes = loop.Loop.Scenes;
        var second = scenes.Create("second");
        var uiRoot = new SceneObject("uiRoot", second);
        var start = new SceneObject("StartGameUI", second);
        start.Transform.SetParent(uiRoot.Transform);
        new SceneObject("hidden", scenes.Active).SetActive(false);
        var underHidden = new SceneObject("under", scenes.Active);
        underHidden.Transform.SetParent(SceneObject.Find("uiRoot")!.Transform);

        Assert.Same(start, SceneObject.Find("StartGameUI"));
        Assert.Same(start, SceneObject.Find("uiRoot/StartGameUI"));
        Assert.Same(start, SceneObject.Find("/uiRoot/StartGameUI"));
        Assert.Null(SceneObject.Find("hidden"));
        // Path segments run from parent to child, so the reversed path finds nothing. The plain
        // name, the relative path and the path with a leading slash all reached the same object
        // above.
        Assert.Null(SceneObject.Find("StartGameUI/uiRoot"));
        Assert.Same(second, start.Scene);
    }

    [Fact]
    public void Opening_a_scene_closes_the_others_but_keeps_survivors()
    {
        using var loop = new TestLoop();
        var journal = new Journal();
        var scenes = loop.Loop.Scenes;
        var boot = loop.Create("boot");
        boot.AddComponent<Probe>();
        boot.DontDestroyOnLoad();
        // Only boot is marked as a survivor; the child has to follow because it hangs under boot.
        var child = loop.Create("child", boot.Transform);
        var doomed = loop.Create("doomed");
        doomed.AddComponent<Probe>();
        // One step lets the start and update calls happen, and Clear then drops them, so the
        // journal holds only what opening the scene causes.
        loop.Step();
        journal.Clear();

        var next = scenes.Open("Game", "scenes/game", additive: false);

        Assert.Same(next, scenes.Active);
        Assert.Equal([next], scenes.Loaded);
        Assert.True(doomed.IsDestroyed);
        // The whole text is compared, so it also proves that boot's Probe was neither disabled nor
        // enabled again on its way to the survivors.
        Assert.Equal("doomed.OnDisable doomed.OnDestroy", journal.ToString());
        Assert.False(boot.IsDestroyed);
        Assert.Same(scenes.Survivors, child.Scene);
        Assert.Same(boot, SceneObject.Find("boot"));
        // An object created without a scene lands in the active one, which is now the opened
        // scene.
        Assert.Equal("Game", new SceneObject("fresh").Scene.Name);
    }

    [Fact]
    public void Additive_scenes_stay_until_closed_and_the_last_one_cannot_be_closed()
    {
        using var loop = new TestLoop();
        var scenes = loop.Loop.Scenes;
        var first = scenes.Active;
        var extra = scenes.Open("extra", "", additive: true);
        var inExtra = new SceneObject("inExtra", extra);

        Assert.Equal([first, extra], scenes.Loaded);
        Assert.Same(first, scenes.Active);
        scenes.SetActive(extra);
        // The extra scene is active when it closes, so the list has to fall back to the first.
        // That one is then the last scene left, and Close refuses it by returning false.
        Assert.True(scenes.Close(extra));
        Assert.True(inExtra.IsDestroyed);
        Assert.Same(first, scenes.Active);
        Assert.False(scenes.Close(first));
    }

    [Fact]
    public void Objects_and_components_are_found_by_instance_id_until_destroyed()
    {
        using var loop = new TestLoop();
        // The constructor makes the new journal current for this thread; without it
        // AddComponent<Probe> would throw.
        _ = new Journal();
        var parent = loop.Create("parent");
        var child = loop.Create("child", parent.Transform, active: false);
        var probe = child.AddComponent<Probe>();
        var scenes = loop.Loop.Scenes;

        Assert.Same(child, scenes.FindByInstanceId(child.InstanceId));
        Assert.Same(probe, scenes.FindByInstanceId(probe.InstanceId));
        EngineObject.DestroyImmediate(child);
        // Only the object was destroyed explicitly, yet the id of its component must stop
        // resolving as well.
        Assert.Null(scenes.FindByInstanceId(probe.InstanceId));
        Assert.Same(parent, scenes.FindByInstanceId(parent.InstanceId));
    }

    [Fact]
    public void Components_are_found_by_type_in_order_and_through_the_tree()
    {
        using var loop = new TestLoop();
        _ = new Journal();
        var root = loop.Create("root");
        var first = root.AddComponent<Probe>();
        var second = root.AddComponent<Probe>();
        var child = loop.Create("child", root.Transform, active: false);
        var childProbe = child.AddComponent<Probe>();

        Assert.Same(first, root.GetComponent<Probe>());
        Assert.Equal([first, second], root.GetComponents<Probe>());
        Assert.Equal([first, second], root.GetComponentsInChildren<Probe>());
        // The child is inactive, so its Probe is left out unless asked for, and it comes after the
        // root's own two.
        Assert.Equal([first, second, childProbe], root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(childProbe, child.GetComponentInParent<Probe>());
        // The new object has no Probe itself, so the search climbs to the root and takes the first
        // one there.
        Assert.Same(first, loop.Create("bare", root.Transform).GetComponentInParent<Probe>());
        // Asking for a base type finds a derived component.
        Assert.Same(first, root.GetComponent<Behaviour>());
        Assert.IsType<Probe>(child.AddComponent(typeof(Probe)));
        Assert.Equal(2, child.GetComponents<Probe>().Length);
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
    }
}
