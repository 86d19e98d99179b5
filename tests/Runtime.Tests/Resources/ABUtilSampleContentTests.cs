/*
 * Builds the sample game into the engine's content directory, runs its start-up steps and loads a
 * script, a scene and a UI template from the result. The loads finish only as the loop is stepped,
 * so each is started with a callback and then waited for with StepUntil. Engine, bundle manager
 * and blob cache are process-wide, so they are reset before and after the test.
 */
using AB;
using Core;
using Moonhost.Content;
using Moonhost.Content.Build;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Resources;

/// <summary>The sample game built by the content build, then booted and loaded from as the player would.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ABUtilSampleContentTests : IDisposable
{
    public ABUtilSampleContentTests()
    {
        TestEngine.Reset();
        ABMgr.ResetForTests();
        BytesCacheMgr.CleanCache(false);
    }

    /// <summary>
    /// Bundles are unloaded before the bundle manager and the engine are reset.
    /// </summary>
    public void Dispose()
    {
        BytesCacheMgr.CleanCache(false);
        ResourceBundle.UnloadAll(true);
        ABMgr.ResetForTests();
        TestEngine.Reset();
    }

    [Fact]
    public async Task The_sample_boots_its_blob_cache_and_loads_its_root_script_first_scene_and_a_template()
    {
        ContentBuilder.Build(new BuildOptions(StarterSample.Root, TestEngine.Loop.AppInfo.ContentDirectory));

        Assert.Contains(Main.mInitiators, i => i.Name == "BytesCacheMgr");
        // On a restart the old cache has to be torn down before it is set up again, so the order
        // matters.
        Assert.Equal(["BytesCacheMgr.UnInit", "BytesCacheMgr"], Main.mRestartInitiators.Select(i => i.Name).Where(n => n.StartsWith("BytesCacheMgr", StringComparison.Ordinal)));
        foreach (var step in Main.mInitiators.Where(i => i.Name is "ABMgr" or "BytesCacheMgr"))
        {
            var task = step.Func();
            // A step succeeds with no task or with an empty result; other text counts as a
            // failure.
            Assert.True(task is null || string.IsNullOrEmpty(await task), step.Name);
        }

        Assert.Equal(File.ReadAllText(Path.Combine(StarterSample.Root, "LuaCode", "Root.lua")), ABUtil.LoadText("LuaCode/Root.lua"));

        // The bundles must be open before the scene and the template can be loaded from them.
        var scenes = ABUtil.LoadBundleSync(ABMgr.GetBundlePath("scenes.ab"))!;
        var ui = ABUtil.LoadBundleSync(ABMgr.GetBundlePath("hui.ab"))!;
        Scene? opened = null;
        ABUtil.LoadScene("Scenes/Start.scene", false, (_, s) => opened = s);
        BytesCacheFixture.StepUntil(() => opened is not null);
        // Loaded with false, the scene replaces the current one and becomes active.
        Assert.Same(opened, TestEngine.Loop.Scenes.Active);
        var uiRoot = SceneObject.Find("uiRoot")!;
        Assert.False(uiRoot.Transform.Find("LogoAnimation/content/content/CN/node1")!.SceneObject.ActiveSelf);
        Assert.NotNull(SceneObject.Find("UICamera"));

        Template? menu = null;
        ABUtil.LoadAsset(ui, "UI/StartGameUI.template", (int)ResType.SceneObject, (_, a) => menu = a as Template);
        BytesCacheFixture.StepUntil(() => menu is not null);
        var instance = menu!.Instantiate(uiRoot.Transform);
        Assert.NotNull(instance.Transform.Find("content/btn_wnd/btn1"));
        Assert.IsType<UIRect>(instance.Transform);
        Assert.True(scenes.IsLoaded);
    }
}
