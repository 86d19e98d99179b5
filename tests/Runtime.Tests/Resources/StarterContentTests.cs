/*
 * Builds the starter sample into a temp content directory and boots ABMgr on the result, so the
 * build's output and the manager's reading of it are tested together. One test follows the root
 * script from its DC key to its text. The other copies the Lua bundle and the file list into the
 * download folder, writes a hot-update list and expects the bundle to come from there.
 */
using AB;
using Moonhost.Content;
using Moonhost.Content.Build;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Resources;

/// <summary>The starter sample as the content build writes it, started by the bundle manager.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StarterContentTests : IDisposable
{
    private readonly ResourceRoots _roots = new();
    private readonly ConsoleRecorder _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _roots.Dispose();
    }

    [Fact]
    public void BuiltSampleBootsTheBundleManagerAndServesItsRootScript()
    {
        // Has to run before Init, as the content directory starts empty. The version given here
        // comes back as ABMgr.ResVer.
        ContentBuilder.Build(new BuildOptions(StarterSample.Root, _roots.Content, ResVersion: "9"));

        var task = ABMgr.Init();
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Contains("use dc " + ABMgr.ABStreamingPath + "dc", _console.Texts(LogKind.Log));
        Assert.Empty(_console.Texts(LogKind.Error));
        Assert.Equal("9", ABMgr.ResVer);

        // The way the bytes cache will read a script: DC lookup, bundle path, offset, address.
        string address = ABMgr.ToBundleBytePath("LuaCode/Root.lua");
        // Single also demands that the script depends on exactly one bundle.
        string bundlePath = ABMgr.GetBundlePath(ABMgr.GetDC()[address].Single());
        var bundle = ResourceBundle.Open(bundlePath, ABMgr.GetBundleLoadOffset(bundlePath));
        var root = bundle.LoadAsset<TextAsset>(ABMgr.GetResAddress(address));
        Assert.Equal(File.ReadAllText(Path.Combine(StarterSample.Root, "LuaCode", "Root.lua")), root!.Text);
        bundle.Unload(true);
    }

    [Fact]
    public void HotUpdateRoundTripLoadsTheDownloadedBundle()
    {
        ContentBuilder.Build(new BuildOptions(StarterSample.Root, _roots.Content));
        // A download of the Lua bundle and the file list, as the download scripts leave it.
        string[] list = File.ReadAllText(Path.Combine(_roots.InstalledAb, "list")).Split('\n');
        // The space after the name keeps longer names with the same start from matching.
        string luaLine = list.Single(l => l.StartsWith("hlua.ab ", StringComparison.Ordinal));
        // Download with no bytes creates the folder and an empty file and returns its path, which
        // is why the copy must overwrite.
        File.Copy(Path.Combine(_roots.InstalledAb, "hlua.ab"), _roots.Download("hlua.ab", []), overwrite: true);
        File.Copy(Path.Combine(_roots.InstalledAb, "list"), _roots.Download("list", []), overwrite: true);

        // Both files must be in place by now: the writer needs "list", and Init compares the
        // line's checksum and size with the copied bundle.
        ABMgr.WriteHotUpdateLines([luaLine]);
        Assert.True(ABMgr.Init().IsCompletedSuccessfully);

        Assert.True(ABMgr.UseHotUpdateList);
        Assert.Equal(ABMgr.ABDataPath + "hlua.ab", ABMgr.GetBundlePath("hlua.ab"));
        // The DC bundle was not downloaded, so it still comes from the installed root even with a
        // valid list.
        Assert.Contains("use dc " + ABMgr.ABStreamingPath + "dc", _console.Texts(LogKind.Log));
    }
}
