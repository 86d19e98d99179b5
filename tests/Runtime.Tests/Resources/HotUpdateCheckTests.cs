/*
 * Checks how ABMgr judges a hot-update list against the files in the download folder, and which
 * root GetBundlePath then picks for a bundle. The helpers build a list from a checksum line, an
 * app version line and one line of name, checksum and size per file. The theory writes variations
 * of that text, calls checkHotUpdateContent and reads the paths back; other tests let ABMgr write
 * the list, or ask for a path before any check. ABMgr keeps its state statically, so the class
 * joins the process-state collection, and ResourceRoots resets the manager before and after each
 * test.
 */
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Resources;

[Collection(ProcessStateCollection.Name)]
public sealed class HotUpdateCheckTests : IDisposable
{
    /// <summary>
    /// Eight bytes long, as the case that replaces " 8\n" with " eight\n" needs: only the a.ab line
    /// of the valid body matches, because b.ab is 16 bytes and the list line ends without a
    /// newline.
    /// </summary>
    private static readonly byte[] BundleA = Encoding.ASCII.GetBytes("bundle a");
    private static readonly byte[] BundleB = Encoding.ASCII.GetBytes("bundle b, longer");
    private static readonly byte[] FileList = Encoding.ASCII.GetBytes("a.ab 1 8");

    private readonly ResourceRoots _roots = new();
    /// <summary>
    /// Made after the roots, whose constructor sets the engine console's switches, and disposed
    /// before them.
    /// </summary>
    private readonly ConsoleRecorder _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _roots.Dispose();
    }

    /// <summary>
    /// The checksum is printed as a signed number, so a CRC of 0x80000000 or more comes out
    /// negative: 0xFFFFFFFF would give -1.
    /// </summary>
    private static string Line(string name, byte[] bytes) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {unchecked((int)Crc32.HashToUInt32(bytes))} {bytes.Length}");

    /// <summary>
    /// The checksum covers only the text after the first newline, so the body must be complete
    /// before this is called.
    /// </summary>
    private static string ListText(string body) => CRC32.String(body).ToString(CultureInfo.InvariantCulture) + "\n" + body;

    /// <summary>A download as the client leaves it: two bundles and the file list, all listed.</summary>
    private static void Downloaded(ResourceRoots r)
    {
        r.Download("a.ab", BundleA);
        r.Download("b.ab", BundleB);
        r.Download("list", FileList);
    }

    private static void MoveToSubdirectory(ResourceRoots r, string name)
    {
        // File.Move does not create the target folder, so it has to exist first.
        Directory.CreateDirectory(Path.Combine(r.DownloadedAb, "sub"));
        File.Move(Path.Combine(r.DownloadedAb, name), Path.Combine(r.DownloadedAb, "sub", name));
    }

    /// <summary>
    /// Has no trailing newline, so a case adds a line by appending "\n" and the line. The order
    /// (version, bundles, then the file list) is the one WriteHotUpdateLines produces, which a test
    /// below compares in full.
    /// </summary>
    private static string ValidBody => string.Join("\n", ResourceRoots.AppVersion, Line("a.ab", BundleA), Line("b.ab", BundleB), Line("list", FileList));

    /// <summary>
    /// The set-ups run inside the test, so paths such as ABMgr.HotUpdateList are read after that
    /// test's directories exist. Cases that damage the body pass it through ListText again, which
    /// keeps the first line correct and makes the damaged line the only reason for refusal.
    /// </summary>
    public static TheoryData<string, Action<ResourceRoots>, bool, bool> Cases => new()
    {
        // name, set-up, list valid, list file still on disk afterwards
        { "no download folder", _ => { }, false, false },
        { "empty download folder", r => Directory.CreateDirectory(r.DownloadedAb), false, false },
        { "no list", Downloaded, false, false },
        { "valid", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, ListText(ValidBody)); }, true, true },
        { "no newline", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, "12345"); }, false, true },
        { "list checksum mismatch is kept", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, "1\n" + ValidBody); }, false, true },
        { "other app version is deleted", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, ListText(ValidBody.Replace(ResourceRoots.AppVersion, "0.9"))); }, false, false },
        { "empty version line", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, ListText("\n" + Line("a.ab", BundleA))); }, false, true },
        { "size mismatch on a later line", r => { Downloaded(r); r.Download("b.ab", [.. BundleB, 0]); File.WriteAllText(ABMgr.HotUpdateList, ListText(ValidBody)); }, false, true },
        { "listed file missing", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, ListText(ValidBody + "\n" + Line("c.ab", BundleA))); }, false, true },
        { "line with two fields", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, ListText(ValidBody + "\na.ab 8")); }, false, true },
        { "file only in a subdirectory", r => { Downloaded(r); MoveToSubdirectory(r, "b.ab"); File.WriteAllText(ABMgr.HotUpdateList, ListText(ValidBody)); }, true, true },
        { "same size, other bytes", r => { Downloaded(r); r.Download("a.ab", Encoding.ASCII.GetBytes("bundle A")); File.WriteAllText(ABMgr.HotUpdateList, ListText(ValidBody)); }, false, true },
        { "checksum line not a number", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, "abc\n" + ValidBody); }, false, true },
        { "size not a number", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, ListText(ValidBody.Replace(" 8\n", " eight\n"))); }, false, true },
        { "checksum field not a number", r => { Downloaded(r); File.WriteAllText(ABMgr.HotUpdateList, ListText(ValidBody + "\na.ab x 8")); }, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChecksTheListAgainstTheDownloadedFiles(string what, Action<ResourceRoots> setUp, bool valid, bool listKept)
    {
        setUp(_roots);

        // Goes through Assert.True because that takes a message, which names the failing case.
        Assert.True(valid == ABMgr.checkHotUpdateContent(), what);
        // A refused list normally stays on disk; among the cases that write one, only the list for
        // another app version is removed.
        Assert.Equal(listKept, File.Exists(ABMgr.HotUpdateList));
        // Only files the valid list names come from the data directory; nothing from an invalid one.
        string expectedRoot = valid ? ABMgr.ABDataPath : ABMgr.ABStreamingPath;
        Assert.Equal(expectedRoot + "a.ab", ABMgr.GetBundlePath("a.ab"));
        Assert.Equal(ABMgr.ABStreamingPath + "other.ab", ABMgr.GetBundlePath("other.ab"));
        // The sizes come from a scan that includes subdirectories and does not depend on the list:
        // "no list" expects them too. Each set-up that leaves files has an a.ab of 8 bytes, even
        // the one with other content, so one expected value fits them.
        if (Directory.Exists(_roots.DownloadedAb) && Directory.EnumerateFiles(_roots.DownloadedAb, "*", SearchOption.AllDirectories).Any())
            Assert.Equal(BundleA.Length, ABMgr.BeginABDirFileInfo!["a.ab"]);
        else
            Assert.Null(ABMgr.BeginABDirFileInfo);
    }

    [Theory]
    [InlineData("checksum line not a number")]
    [InlineData("size not a number")]
    [InlineData("same size, other bytes")]
    public void UnusableListsSayWhyInOneErrorLine(string what)
    {
        // Row items are the name at 0 and the set-up at 1. First throws when no row has the name,
        // so a renamed case must be renamed in the InlineData above as well.
        var setUp = (Action<ResourceRoots>)Cases.First(row => (string)row[0] == what)[1];
        setUp(_roots);
        Assert.False(ABMgr.checkHotUpdateContent());
        Assert.Single(_console.Texts(LogKind.Error));
    }

    [Fact]
    public void WrittenListIsAcceptedAndPicksTheDataDirectory()
    {
        Downloaded(_roots);
        // Only the two bundles are passed; the writer adds the version, the line for "list" and
        // the checksum itself.
        ABMgr.WriteHotUpdateLines([Line("a.ab", BundleA), Line("b.ab", BundleB)]);

        byte[] written = File.ReadAllBytes(ABMgr.HotUpdateList);
        // 0xEF is the first byte of a UTF-8 byte order mark, which would stand in front of the
        // checksum digits.
        Assert.NotEqual(0xEF, written[0]);
        Assert.Equal(ListText(ValidBody), Encoding.UTF8.GetString(written));
        Assert.Empty(Directory.GetFiles(_roots.Data, "*.tmp"));

        Assert.True(ABMgr.checkHotUpdateContent());
        Assert.Equal(ABMgr.ABDataPath + "b.ab", ABMgr.GetBundlePath("b.ab"));
        // Spells out the same path by hand: the separator before the bundle name is "/" on every
        // platform.
        Assert.Equal(Path.Combine(_roots.Data, "ab") + "/b.ab", ABMgr.GetBundlePath("b.ab"));
    }

    [Fact]
    public void WritingWithoutTheDownloadedFileListFails()
    {
        // The bundle is there but "list" is not, so the writer cannot make its line for it and
        // must throw without leaving a hot-update list behind.
        _roots.Download("a.ab", BundleA);
        Assert.Throws<FileNotFoundException>(() => ABMgr.WriteHotUpdateLines([Line("a.ab", BundleA)]));
        Assert.False(File.Exists(ABMgr.HotUpdateList));
    }

    [Fact]
    public void BeforeAnyValidCheckBundlesComeFromTheInstalledRoot()
    {
        Assert.Equal(Path.Combine(_roots.Content, "ab") + "/x.ab", ABMgr.GetBundlePath("x.ab"));
    }
}
