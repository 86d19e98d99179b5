/*
 * Exercises FileDataUtil on real files under the test engine's data directory: text and byte
 * access, recursive listing and deletion, refusal of paths that leave the root, and the bundle
 * cache hooks. The constructor resets the engine and the log before it starts recording the
 * console, and Dispose undoes this in reverse, so a test counts only the error lines of its own
 * run. Many checks write through FileDataUtil and look at the result with File or Directory, so a
 * mistake shared by its reading and writing sides would still show.
 */
using AB;
using global::Log;
using global::Scripting;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Moonhost.Runtime.Tests.Resources;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>
/// Tests in one collection do not run side by side, which matters here because the engine, the log
/// and the caches are static state of the process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FileDataUtilTests : IDisposable
{
    private readonly ConsoleRecorder _console;

    public FileDataUtilTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        _console = new ConsoleRecorder();
    }

    public void Dispose()
    {
        _console.Dispose();
        D.ResetForTests();
    }

    private static string Root => FileDataUtil.DataRoot;

    /// <summary>
    /// Writes three files at depths 0, 1 and 2 with lengths 1, 2 and 3, so a listing can be told
    /// apart by size alone. The missing directories come into being through WriteAllText.
    /// </summary>
    private static void Tree(string dir)
    {
        FileDataUtil.WriteAllText(Path.Combine(dir, "a.txt"), "a");
        FileDataUtil.WriteAllText(Path.Combine(dir, "sub", "b.txt"), "bb");
        FileDataUtil.WriteAllText(Path.Combine(dir, "sub", "deeper", "c.txt"), "ccc");
    }

    [Fact]
    public void Data_root_is_the_engines_data_directory_and_relative_paths_start_there()
    {
        Assert.Equal(Path.TrimEndingDirectorySeparator(TestEngine.DataDirectory), Root);

        FileDataUtil.WriteAllText("notes/today.txt", "第一行");

        Assert.Equal("第一行", File.ReadAllText(Path.Combine(Root, "notes", "today.txt")));
        Assert.Equal("第一行", FileDataUtil.ReadAllText(Path.Combine(Root, "notes", "today.txt")));
        // 0xE7 is the first UTF-8 byte of 第, so the file starts with its text and no byte order
        // mark, which ReadAllText would have hidden.
        Assert.Equal([0xE7], File.ReadAllBytes(Path.Combine(Root, "notes", "today.txt"))[..1]);
        Assert.Equal("", FileDataUtil.ReadAllText("notes/missing.txt"));
    }

    [Fact]
    public void Byte_forms_carry_a_lua_string_as_raw_bytes_both_ways()
    {
        Moonhost.Lua.Export.LuaExports.Register(typeof(FileDataUtil));
        using var lua = new Moonhost.Lua.LuaState();
        // The raw C# literal leaves the escapes to Lua, which makes seven bytes of them. 255, 254
        // and the lone 0xC3 are not valid UTF-8, so decoding to text on the way would change them.
        var r = lua.DoString("""
            local F = CS.Scripting.FileDataUtil
            local raw = "\0\255\254A\r\n\xC3"
            F.WriteAllBytes("bin/raw.dat", raw)
            local back = F.ReadAllBytes("bin/raw.dat")
            return back == raw, #back, #F.ReadAllBytes("bin/missing.dat")
            """, "test");
        Assert.Equal([true, 7L, 0L], r);
        Assert.Equal(new byte[] { 0, 255, 254, 65, 13, 10, 0xC3 }, File.ReadAllBytes(Path.Combine(Root, "bin", "raw.dat")));
    }

    [Fact]
    public void DeleteDir_with_saveRoot_keeps_the_directory_empty_and_without_it_removes_it()
    {
        string dir = Path.Combine(Root, "cache");
        Tree(dir);

        FileDataUtil.DeleteDir(dir, true);
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));

        Tree(dir);
        FileDataUtil.DeleteDir(dir, false);
        Assert.False(Directory.Exists(dir));

        // Deleting what is already gone is no error, neither for the directory nor for a file that
        // was in it.
        FileDataUtil.DeleteDir(dir, false);
        FileDataUtil.DeleteFile(Path.Combine(dir, "a.txt"));
        Assert.Empty(_console.Texts(LogKind.Error));
    }

    [Fact]
    public void Listings_reach_into_subdirectories_and_a_missing_directory_gives_none()
    {
        string dir = Path.Combine(Root, "listed");
        Tree(dir);

        // Sorted here because the test relies on no order of the listing.
        Assert.Equal(["a.txt", "b.txt", "c.txt"], FileDataUtil.GetFileNamesInDir(dir)!.Order(StringComparer.Ordinal));
        var infos = FileDataUtil.GetFileInfoInDir("listed")!.OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        Assert.Equal([1L, 2L, 3L], infos.Select(f => f.Length));
        Assert.Equal(Path.Combine(dir, "sub", "deeper", "c.txt"), infos[2].FullName);
        // A missing directory gives null, not an empty list, so callers must check before they
        // enumerate.
        Assert.Null(FileDataUtil.GetFileNamesInDir("nowhere"));
        Assert.Null(FileDataUtil.GetFileInfoInDir("nowhere"));
    }

    // {0} is a directory beside the data root that must come through untouched.
    [Theory]
    [InlineData("../{0}/victim.txt")]
    [InlineData("inside/../../{0}/victim.txt")]
    [InlineData("{1}/victim.txt")]
    public void Paths_leading_out_of_the_data_root_are_refused(string pattern)
    {
        var outside = Directory.CreateTempSubdirectory("moonhost-outside-");
        try
        {
            File.WriteAllText(Path.Combine(outside.FullName, "victim.txt"), "keep");
            // With a directory named "out", the patterns become "../out/victim.txt", the same
            // place by way of "inside/../..", and the absolute path of the file.
            string path = string.Format(pattern, outside.Name, outside.FullName);
            string dir = Path.GetDirectoryName(path)!;

            Assert.Throws<UnauthorizedAccessException>(() => FileDataUtil.WriteAllText(path, "x"));
            Assert.Throws<UnauthorizedAccessException>(() => FileDataUtil.ReadAllText(path));
            Assert.Throws<UnauthorizedAccessException>(() => FileDataUtil.WriteAllBytes(path, [1]));
            Assert.Throws<UnauthorizedAccessException>(() => FileDataUtil.ReadAllBytes(path));
            Assert.Throws<UnauthorizedAccessException>(() => FileDataUtil.GetFileNamesInDir(dir));
            Assert.Throws<UnauthorizedAccessException>(() => FileDataUtil.GetFileInfoInDir(dir));
            // Deletes differ from reads, writes and listings: a refused one throws nothing and
            // logs an error instead, hence the three lines counted below.
            FileDataUtil.DeleteFile(path);
            FileDataUtil.DeleteDir(dir, false);
            FileDataUtil.DeleteDir(dir, true);

            Assert.Equal(3, _console.Texts(LogKind.Error).Count(e => e.Contains("outside the data directory")));
            Assert.Equal("keep", File.ReadAllText(Path.Combine(outside.FullName, "victim.txt")));
        }
        finally
        {
            outside.Delete(recursive: true);
        }
    }

    [Fact]
    public void Bundle_cache_hooks_see_the_bundles_the_bytes_cache_holds()
    {
        using var content = new BytesCacheFixture();
        content.Blobs("code.ab", new() { ["Assets/Bytes/LuaCode/x.bytes"] = "return 1" });
        content.Boot();
        // Loading a blob puts code.ab into the bytes cache, without which the next check would
        // find nothing.
        Assert.NotNull(ABUtil.LoadBytes("LuaCode/x.lua"));

        // The bundle is found by its file name; the directory in front does not have to exist.
        Assert.True(FileDataUtil.BundleIsOccupied("/anywhere/code.ab"));
        FileDataUtil.CleanBundleCache();

        Assert.False(FileDataUtil.BundleIsOccupied("code.ab"));
        // Cleaning only empties the cache, so the next load opens the bundle again.
        Assert.NotNull(ABUtil.LoadBytes("LuaCode/x.lua"));
    }
}
