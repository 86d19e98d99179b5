/*
 * Checks how ABMgr.Init reads the DC file, the table that maps each asset to its bundles, and how
 * it reports bad input. A test writes a DC bundle into the installed or downloaded directory, runs
 * Init, then looks at the returned task, the static map and the recorded console lines. Failure
 * takes two forms: a faulted task, or a completed task whose result is an error string, with null
 * meaning success. Init fills process-wide state, so the tests run in the process-state collection
 * and dispose their roots afterwards.
 */
using System.Text.Json;
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using static Moonhost.Runtime.Tests.Resources.DcFixture;

namespace Moonhost.Runtime.Tests.Resources;

[Collection(ProcessStateCollection.Name)]
public sealed class DcFileTests : IDisposable
{
    /// <summary>
    /// Records refer to this list by index, for keys and bundles alike: new(2, [3, 4]) maps
    /// Start.template to ui.ab and common.ab. Reordering it changes the meaning of the records in
    /// these tests.
    /// </summary>
    private static readonly string[] Ids = ["Assets/Bytes/LuaCode/Root.bytes", "hlua.ab", "Assets/UI/Start.template", "ui.ab", "common.ab"];

    private readonly ResourceRoots _roots = new();
    private readonly ConsoleRecorder _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _roots.Dispose();
    }

    /// <summary>The bundle manager's start completes without suspending; its result is read at once.</summary>
    private static string? ResultOf(Task<string?> task)
    {
        // Passing the exception as the message shows the cause when Init faults.
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return task.GetAwaiter().GetResult();
    }

    private Task<string?> InitWith(string json)
    {
        Write(_roots.InstalledAb, json);
        return ABMgr.Init();
    }

    [Fact]
    public void ValidDcFileInstallsTheMapVersionAndLanguage()
    {
        var task = InitWith(Json(Ids, [new(0, [1]), new(2, [3, 4])], version: "7.1", lang: "cn,en"));

        Assert.Null(ResultOf(task));
        Assert.Equal(["hlua.ab"], ABMgr.GetDC()["Assets/Bytes/LuaCode/Root.bytes"]);
        Assert.Equal(["ui.ab", "common.ab"], ABMgr.GetDC()["Assets/UI/Start.template"]);
        Assert.Equal("7.1", ABMgr.ResVer);
        Assert.Equal("cn,en", ABMgr.ContainLang);
        Assert.Contains("use dc " + ABMgr.ABStreamingPath + "dc", _console.Texts(LogKind.Log));
        Assert.Empty(_console.Texts(LogKind.Error));
    }

    /// <summary>
    /// The optional third value overrides the stored bundle count. A repeated key replaces the
    /// earlier list instead of merging with it, yet a repeat with count zero leaves the earlier
    /// list in place.
    /// </summary>
    public static TheoryData<string, DcRecord[], string[]> Tables => new()
    {
        { "duplicate key keeps the later record", [new(2, [3]), new(2, [4, 3])], ["common.ab", "ui.ab"] },
        { "n of zero adds nothing", [new(2, [3]), new(2, [], 0)], ["ui.ab"] },
        { "negative n adds nothing", [new(2, [], -5), new(0, [1])], [] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void RecordRules(string what, DcRecord[] records, string[] expected)
    {
        Assert.Null(ResultOf(InitWith(Json(Ids, records))));
        // A missing key leaves null, compared below as an empty list, so "adds nothing" holds for
        // an absent entry.
        ABMgr.GetDC().TryGetValue("Assets/UI/Start.template", out var bundles);
        Assert.True(expected.SequenceEqual(bundles ?? []), what);
    }

    /// <summary>
    /// Ids has indexes 0 to 4, so 5 and -1 fall just outside on either side. The cut-short table
    /// announces three bundles and supplies two.
    /// </summary>
    public static TheoryData<string, string, Type> BrokenFiles => new()
    {
        { "index outside IDs", Json(Ids, [new(0, [5])]), typeof(FormatException) },
        { "key outside IDs", Json(Ids, [new(-1, [1])]), typeof(FormatException) },
        { "table cut short", Json(Ids, [new(0, [1, 3], 3)]), typeof(FormatException) },
        { "not JSON", "{ Version: ", typeof(JsonException) },
        { "Depends not Base64", """{"Depends":"***","Encrypt":true,"IDs":[]}""", typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenDcFilesFailTheTask(string what, string json, Type error)
    {
        var task = InitWith(json);
        Assert.True(task.IsFaulted, what);
        // The parser may throw a type derived from JsonException, so an exact type match would be
        // too strict. The task wraps the error in an AggregateException, hence InnerException.
        Assert.IsAssignableFrom(error, task.Exception!.InnerException);
    }

    /// <summary>
    /// The file says false, so the "True" in the message is the package's own flag.
    /// </summary>
    [Theory]
    [InlineData(false, "package and res encrypt flag exception True False")]
    public void EncryptFlagMismatchFailsWithItsMessage(bool encrypt, string message)
    {
        var task = InitWith(Json(Ids, [new(0, [1])], encrypt));
        Assert.True(task.IsFaulted);
        Assert.Equal(message, task.Exception!.InnerException!.Message);
    }

    /// <summary>
    /// A missing Depends is treated like an empty one, and both end as an error string in a
    /// completed task, unlike undecodable content, which faults it.
    /// </summary>
    [Theory]
    [InlineData("""{"Depends":"","Encrypt":true}""")]
    [InlineData("""{"Version":"1","Encrypt":true}""")]
    public void EmptyDependsIsAnErrorResult(string json)
    {
        Assert.Equal("dc depends content error", ResultOf(InitWith(json)));
    }

    [Fact]
    public void MissingDcBundleLogsAndFailsTheParse()
    {
        var task = ABMgr.Init();
        Assert.True(task.IsFaulted);
        // 30 is the load offset computed from the file name "dc".
        Assert.Contains(_console.Texts(LogKind.Error), t => t == $"ReadBundleFileAllText load bundle failed:{ABMgr.ABStreamingPath}dc 30");
    }

    [Fact]
    public void DcBundleWithoutItsTextAssetNamesTheAddress()
    {
        // The text is stored under the plain name "dc", while the lookup uses its hash, 100 × 131
        // + 99 = 13199, so the bundle opens but the asset is not found.
        Write(_roots.InstalledAb, Json(Ids, [new(0, [1])]), address: "dc");
        Assert.True(ABMgr.Init().IsFaulted);
        Assert.Contains($"ReadBundleFileAllText bytes dc bundle {ABMgr.ABStreamingPath}dc not content it, addr 13199", _console.Texts(LogKind.Error));
        // The DC bundle must be unloaded on this failure path too. Filtering by root ignores
        // bundles loaded from elsewhere.
        Assert.DoesNotContain(ResourceBundle.GetAllLoaded(), b => b.FilePath.StartsWith(_roots.Root, StringComparison.Ordinal));
    }

    [Fact]
    public void ValidHotUpdateListPrefersTheDownloadedDcFile()
    {
        // The two files map Root.bytes to different bundles, installed to hlua.ab and downloaded
        // to ui.ab, so the final assertion shows which one was read.
        Write(_roots.InstalledAb, Json(Ids, [new(0, [1])]));
        Write(_roots.DownloadedAb, Json(Ids, [new(0, [3])]));
        _roots.Download("list", "x"u8.ToArray());
        ABMgr.WriteHotUpdateLines([]);

        Assert.Null(ResultOf(ABMgr.Init()));
        Assert.True(ABMgr.UseHotUpdateList);
        Assert.Equal(["ui.ab"], ABMgr.GetDC()["Assets/Bytes/LuaCode/Root.bytes"]);
    }

    [Fact]
    public void ValidListWithoutADownloadedDcFileFallsBackToTheInstalledOne()
    {
        Write(_roots.InstalledAb, Json(Ids, [new(0, [1])]));
        _roots.Download("list", "x"u8.ToArray());
        ABMgr.WriteHotUpdateLines([]);

        Assert.Null(ResultOf(ABMgr.Init()));
        // The fallback logs an error, yet Init still reports success with null.
        Assert.Contains("LoadDC exception, use hot update,not dc file", _console.Texts(LogKind.Error));
        Assert.Equal(["hlua.ab"], ABMgr.GetDC()["Assets/Bytes/LuaCode/Root.bytes"]);
    }

    [Fact]
    public void ScriptViewsOfTheMap()
    {
        Assert.Null(ResultOf(InitWith(Json(new Dictionary<string, string[]>
        {
            ["Assets/Bytes/LuaCode/Root.bytes"] = ["hlua.ab"],
            ["Assets/Bytes/LuaCodeX/a.bytes"] = ["x.ab"],
            ["Assets/Bytes/I18n/cn.bytes"] = ["i18n.ab"],
            ["ui.ab"] = ["ui.ab", "common.ab"],
        }))));

        var forScripts = ABMgr.GetDCLuaTable();
        // The script view leaves out LuaCodeX as well as LuaCode, so the match is on the bare
        // prefix without a closing slash. Keys are sorted because dictionary order is not
        // guaranteed.
        Assert.Equal(["Assets/Bytes/I18n/cn.bytes", "ui.ab"], forScripts.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["ui.ab", "common.ab"], forScripts["ui.ab"]);

        // Drops the entry keyed by a bundle name and keeps the asset entries. The LuaCode keys are
        // still here, so building the script view did not remove them from the map.
        ABMgr.RemoveUnusedDependency();
        Assert.Equal(["Assets/Bytes/I18n/cn.bytes", "Assets/Bytes/LuaCode/Root.bytes", "Assets/Bytes/LuaCodeX/a.bytes"],
            ABMgr.GetDC().Keys.Order(StringComparer.Ordinal));
    }
}
