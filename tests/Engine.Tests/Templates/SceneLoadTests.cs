/*
 * Loads compiled scenes through SceneLoader and checks which scenes and objects remain afterwards.
 * Scene turns text into a SceneAsset, and the tests pass it to Open, which acts at once, or to
 * OpenAsync and UnloadAsync, which finish during a later step of the loop. The asynchronous tasks
 * therefore complete only if the test calls Step before awaiting them.
 */
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Tests.Diagnostics;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Templates;

[Collection(ConsoleCollection.Name)]
public class SceneLoadTests
{
    private static SceneAsset Scene(string name, string text)
    {
        TemplateComponents.Register();
        return SceneAsset.FromBlob(name, TemplateCompiler.Compile(text, TemplateKind.Scene, name));
    }

    /// <summary>
    /// Gate refers to an object under a different root, so references must resolve across the whole
    /// scene and not just within one tree.
    /// </summary>
    private const string Town = """
        object "Square" { id = square Panel { Count = 1 } }
        object "Gate" { Panel { Target = ref(square) } }
        """;

    [Fact]
    public void Additive_load_adds_a_scene_and_replacing_load_closes_the_others_but_keeps_survivors()
    {
        using var t = new TestLoop();
        var first = t.Loop.Scenes.Active;
        var keeper = t.Create("keeper");
        keeper.DontDestroyOnLoad();
        var doomed = t.Create("doomed");

        var town = SceneLoader.Open(Scene("Town", Town), "Assets/Scenes/Town.scene", additive: true, t.Loop);
        Assert.Equal([first, town], t.Loop.Scenes.Loaded);
        Assert.Same(first, t.Loop.Scenes.Active);
        Assert.Equal(("Town", "Assets/Scenes/Town.scene"), (town.Name, town.Path));
        Assert.Equal(["Square", "Gate"], town.RootObjects.Select(o => o.Name));
        Assert.Same(town.RootObjects[0], town.RootObjects[1].GetComponent<Panel>()!.Target);

        var field = SceneLoader.Open(Scene("Field", """object "Grass" { }"""), "Assets/Scenes/Field.scene", additive: false, t.Loop);
        Assert.Equal([field], t.Loop.Scenes.Loaded);
        Assert.Same(field, t.Loop.Scenes.Active);
        Assert.True(doomed.IsDestroyed);
        // Accepts either an emptied root list or one whose objects are all destroyed; what counts
        // is that nothing of the closed scene lives on.
        Assert.True(town.RootObjects.Count == 0 || town.RootObjects.All(o => o.IsDestroyed));
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public async Task Asynchronous_open_and_unload_finish_on_a_later_frame()
    {
        using var t = new TestLoop();
        var asset = Scene("Town", Town);
        var open = SceneLoader.OpenAsync(() => asset, "Assets/Scenes/Town.scene", additive: true, t.Loop);
        // The asset is at hand already, yet the task must not complete before the loop has
        // stepped.
        Assert.False(open.IsCompleted);
        t.Step();
        Assert.True(open.IsCompleted);
        var town = (await open)!;
        Assert.Contains(town, t.Loop.Scenes.Loaded);

        // Town is made active so that the unload also covers closing the active scene; the first
        // scene remains to take over.
        t.Loop.Scenes.SetActive(town);
        var unload = SceneLoader.UnloadAsync(t.Loop.Scenes.Active, t.Loop);
        Assert.False(unload.IsCompleted);
        t.Step();
        Assert.True(unload.IsCompleted);
        Assert.True(await unload);
        Assert.False(town.IsLoaded);
        Assert.DoesNotContain(town, t.Loop.Scenes.Loaded);

        // Only one scene is left now. Unloading it still completes, but with false, because the
        // last scene cannot be closed.
        var last = SceneLoader.UnloadAsync(t.Loop.Scenes.Active, t.Loop);
        t.Step();
        Assert.True(last.IsCompleted);
        Assert.False(await last);

        // A delegate that delivers no asset ends in a completed task with a null scene, not in an
        // exception.
        var missing = SceneLoader.OpenAsync(() => null, "Assets/Scenes/None.scene", additive: true, t.Loop);
        t.Step();
        Assert.True(missing.IsCompleted);
        Assert.Null(await missing);
    }
}
