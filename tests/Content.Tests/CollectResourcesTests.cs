/*
 * Checks how files are matched to the resource groups of a bundle configuration and how the label
 * tables are read. The tests of collection and labels write a small project, run
 * CollectResourcesHelper on its root and dispose it at the end; the tests of DC ignoring, category
 * and compression only parse the same JSON with BundleConfig. Expectations depend on Config and
 * Project together, so a change to either has to be traced through the tests that use them.
 */
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;

namespace Moonhost.Content.Tests;

public class CollectResourcesTests
{
    /// <summary>
    /// Group order matters: "Assets" also covers everything under "Assets/Data", so the two compete
    /// for the .txt files there and the earlier one wins. "Missing" names a folder that Project
    /// never writes, which collection has to pass over without failing.
    /// </summary>
    private const string Config = """
        {
          "exclude": ["/test/", ".bak"],
          "dcignore": ["^Assets/Data/.*\\.txt$"],
          "dcignoreexclude": ["keep"],
          "res": [
            { "path": "Assets/Data", "category": "dir", "ext": ["*.txt"], "rec": true, "exclude": ["/skip/"] },
            { "path": "Assets", "category": "file", "ext": ["*.txt", "*.json"], "rec": true, "compress": "Uncompressed" },
            { "path": "Raw", "category": "file", "ext": ["*"], "all": true },
            { "path": "Missing", "category": "dir", "ext": ["*.txt"] }
          ]
        }
        """;

    private static ContentProject Project() => new ContentProject(Config)
        .Write("Assets/Data/a.txt", "a")
        .Write("Assets/Data/sub/keep.txt", "k")
        .Write("Assets/Data/test/t.txt", "t")
        .Write("Assets/Data/skip/s.txt", "s")
        .Write("Assets/Data/old.txt.bak", "b")
        .Write("Assets/other.json", "{}")
        .Write("Raw/x.bak", "x");

    [Fact]
    public void AFileMatchedByTwoGroupsBelongsToTheFirst()
    {
        using var project = Project();
        var owners = new Dictionary<string, string>();
        // Add throws on a repeated key, so a file reported for two groups would make the callback
        // throw.
        var (files, _) = CollectResourcesHelper.Collect(project.Root, containTest: false, (file, group) => owners.Add(file, group.path));

        Assert.Equal("Assets/Data", owners["Assets/Data/a.txt"]);
        Assert.Equal("Assets/Data", owners["Assets/Data/sub/keep.txt"]);
        // The first group's own exclude drops it, so the second group may take it.
        Assert.Equal("Assets", owners["Assets/Data/skip/s.txt"]);
        Assert.Equal("Assets", owners["Assets/other.json"]);
        // The callback must have seen the very files that are returned; both sides are sorted
        // because their order is not under test.
        Assert.Equal(files.Order(), owners.Keys.Order());
    }

    /// <summary>
    /// Turning containTest on adds one file, Assets/Data/test/t.txt: it lifts the "/test/"
    /// exclusion and leaves the rest in force.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Assets/Data/a.txt", "Assets/Data/skip/s.txt", "Assets/Data/sub/keep.txt", "Assets/other.json", "Raw/x.bak" })]
    [InlineData(true, new[] { "Assets/Data/a.txt", "Assets/Data/skip/s.txt", "Assets/Data/sub/keep.txt", "Assets/Data/test/t.txt", "Assets/other.json", "Raw/x.bak" })]
    public void ExcludeListsAndTestContent(bool containTest, string[] expected)
    {
        using var project = Project();
        var (files, _) = CollectResourcesHelper.Collect(project.Root, containTest, null);
        // ".bak" stays excluded with test content; "all" takes every file regardless.
        Assert.Equal(expected, files.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The pattern matches regardless of case, and dcignoreexclude wins over it: sub/keep.txt fits
    /// the pattern but contains "keep", so it is not ignored.
    /// </summary>
    [Theory]
    [InlineData("Assets/Data/a.txt", true)]
    [InlineData("assets/data/A.TXT", true)]
    [InlineData("Assets/Data/sub/keep.txt", false)]
    [InlineData("Assets/other.json", false)]
    public void DcIgnoreWithItsOverride(string path, bool ignored)
    {
        var config = BundleConfig.Parse(Config);
        Assert.Equal(ignored, config.IsDCIgnore(path));
    }

    [Fact]
    public void CategoryAndCompressionOfGroups()
    {
        var config = BundleConfig.Parse(Config);
        // Assets/Data/x.txt fits the first two groups and takes "dir" from the earlier one; a path
        // outside every group falls back to "file".
        Assert.Equal("dir", config.GetBundleCategory("Assets/Data/x.txt"));
        Assert.Equal("file", config.GetBundleCategory("Assets/y.txt"));
        Assert.Equal("file", config.GetBundleCategory("Elsewhere/z.txt"));
        Assert.Equal(BundleCompression.Lz4, config.res[0].GetCompressType());
        Assert.Equal(BundleCompression.Stored, config.res[1].GetCompressType());
    }

    [Fact]
    public void LabelTablesGiveLabelsResourcesAndSubLabels()
    {
        // The columns are a number, the label, a resource and a sub-label. "nil", an empty last
        // column and a missing one all give no sub-label, the blank row is skipped, and rows that
        // repeat a label add to it in row order.
        using var project = new ContentProject(Config)
            .Labels("InsideResource", "1\tInsideResource_core\tLuaCode/Root.lua\tnil", "2\tInsideResource_core\tLuaCode/Main.lua\tInsideResource_lang_cn")
            .Labels("InAppDownload", "1\tInAppDownload_a\tAssets/a\t", "2\tInAppDownload_b\tAssets/b", "", "3\tInAppDownload_a\tAssets/c\tInAppDownload_b")
            .Labels("OtherDownloader", "1\tanything\tAssets/o");

        var info = CollectResourcesHelper.GetBundleJsonLabelInfo(project.Root);
        Assert.Equal(["LuaCode/Root.lua", "LuaCode/Main.lua"], info["InsideResource_core"].res);
        Assert.Equal(["InsideResource_lang_cn"], info["InsideResource_core"].subLabels);
        Assert.Equal(["Assets/a", "Assets/c"], info["InAppDownload_a"].res);
        Assert.Equal(["InAppDownload_b"], info["InAppDownload_a"].subLabels);
        Assert.Equal(["Assets/o"], info["anything"].res);

        var download = CollectResourcesHelper.LoadBundleLabelDownloadCfg(project.Root);
        Assert.Equal(["InAppDownload", "BigDownload", "AdvanceDownload"], download.Keys);
        Assert.Equal(["InAppDownload_a", "InAppDownload_b"], download["InAppDownload"]);
        Assert.Empty(download["BigDownload"]);

        // InsideResource_core is left out as a default label. "anything" gets through because
        // OtherDownloader demands no prefix of its labels.
        Assert.Equal(["InAppDownload_a", "InAppDownload_b", "anything"],
            CollectResourcesHelper.GetBundleLabels(project.Root, excludeDefaultRes: true).Select(l => l.name));
        Assert.True(CollectResourcesHelper.IsDefaultRes("PriorUpdate_x"));
        Assert.False(CollectResourcesHelper.IsDefaultRes("BigDownload_x"));
    }

    [Fact]
    public void LabelWithoutItsTablePrefixIsRefused()
    {
        // "Big_x" shares only the start of the table's name; the whole "BigDownload" is required.
        using var project = new ContentProject(Config).Labels("BigDownload", "1\tBig_x\tAssets/a");
        var error = Assert.Throws<InvalidDataException>(() => CollectResourcesHelper.GetBundleJsonLabelInfo(project.Root));
        Assert.Equal("BigDownload.tsv label Big_x error, need prefix BigDownload", error.Message);
    }

    [Fact]
    public void FieldWithASpaceIsRefused()
    {
        using var project = new ContentProject(Config).Labels("PriorUpdate", "1\tPriorUpdate_x\tAssets/a b");
        var error = Assert.Throws<InvalidDataException>(() => CollectResourcesHelper.GetBundleJsonLabelInfo(project.Root));
        // The message quotes the table's path and the whole row, not just the field "Assets/a b"
        // that holds the space.
        string path = Path.Combine(project.Root, "Code/Config/", "PriorUpdate.tsv");
        Assert.Equal(path + " 1\tPriorUpdate_x\tAssets/a b has empty string", error.Message);
    }
}
