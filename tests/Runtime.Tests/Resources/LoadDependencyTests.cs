/*
 * Loads the bundles an asset depends on through ABMgr.loadDependency and checks the error text,
 * the main bundle name and the map handed over by TakeOverStartUIABs. The constructor writes a DC
 * file with two assets and a bundle for each name except missing.ab, then runs Init, which has to
 * come after the DC file is on disk. Await steps the engine loop until a load ends.
 */
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Resources;

[Collection(ProcessStateCollection.Name)]
public sealed class LoadDependencyTests : IDisposable
{
    private const string Start = "Assets/UI/Start.template";
    private readonly ResourceRoots _roots = new();

    public LoadDependencyTests()
    {
        DcFixture.Write(_roots.InstalledAb, DcFixture.Json(new Dictionary<string, string[]>
        {
            [Start] = ["ui.ab", "common.ab"],
            ["Assets/UI/Broken.template"] = ["ui2.ab", "missing.ab", "common2.ab"],
        }));
        foreach (string name in new[] { "ui.ab", "common.ab", "ui2.ab", "common2.ab" })
        {
            var writer = new BundleWriter();
            writer.Add("Assets/" + name, TextAsset.TypeNumber, name, "x"u8.ToArray());
            writer.WriteFile(Path.Combine(_roots.InstalledAb, name), BundleNaming.LoadOffset(name));
        }

        Assert.True(ABMgr.Init().IsCompletedSuccessfully);
    }

    public void Dispose() => _roots.Dispose();

    [Fact]
    public void LoadsEveryBundleOfTheAssetAtItsOffset()
    {
        var (error, main) = _roots.Await(() => ABMgr.loadDependency(Start));

        Assert.Equal(("", "ui.ab"), (error, main));
        var taken = ABMgr.TakeOverStartUIABs()!;
        Assert.Equal(["common.ab", "ui.ab"], taken.Keys.Order(StringComparer.Ordinal));
        Assert.All(taken.Values, b => Assert.True(b.IsLoaded));
        // Taking the map over leaves the manager without one, so the caller must unload the
        // bundles, as the next step does.
        Assert.Null(ABMgr.TakeOverStartUIABs());

        ABMgr.unloadDependency(taken, all: true);
        Assert.All(taken.Values, b => Assert.False(b.IsLoaded));
    }

    [Fact]
    public void AMissingBundleIsReportedAndTheOthersStayLoaded()
    {
        var (error, main) = _roots.Await(() => ABMgr.loadDependency("Assets/UI/Broken.template"));

        Assert.Equal("load ab Assets/UI/Broken.template dependency error", error);
        // No main bundle is named, although ui2.ab did load. common2.ab is listed after the
        // missing bundle and loads as well.
        Assert.Null(main);
        var loaded = ABMgr.TakeOverStartUIABs()!;
        Assert.Equal(["common2.ab", "ui2.ab"], loaded.Keys.Order(StringComparer.Ordinal));
        Assert.All(loaded.Values, b => Assert.True(b.IsLoaded));
    }

    [Fact]
    public void UnknownAssetIsNotFound()
    {
        Assert.Equal(("not found dependency", (string?)null), _roots.Await(() => ABMgr.loadDependency("Assets/none")));
    }

    [Fact]
    public void ASecondCallReplacesTheMapAndTheFirstBundlesStayLoaded()
    {
        _roots.Await(() => ABMgr.loadDependency(Start));
        var (error, _) = _roots.Await(() => ABMgr.loadDependency("Assets/UI/Broken.template"));

        Assert.NotEqual("", error);
        Assert.DoesNotContain("ui.ab", ABMgr.TakeOverStartUIABs()!.Keys);
        // Nobody took over the first map, so ui.ab is looked up among the loaded bundles, limited
        // to this test's folder; Dispose of the roots unloads it by the same path prefix.
        Assert.Contains(ResourceBundle.GetAllLoaded(), b => b.Name == "ui.ab" && b.FilePath.StartsWith(_roots.Root, StringComparison.Ordinal));
    }
}
