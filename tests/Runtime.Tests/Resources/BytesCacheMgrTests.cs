/*
 * Exercises the bytes cache over real bundles on disk: mapping logical paths to blob addresses,
 * least-recently-used eviction, refusal of bad listings, and shutdown and restart. Each test first
 * writes bundles and listings through the fixture, then calls Boot, which writes the DC file from
 * them and starts ABMgr before BytesCacheMgr. Loads then go through static cache state, observed
 * through CachedPaths, the bundles' IsLoaded flags and the recorded error lines. That shared state
 * is why the class runs in the process-state collection.
 */
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Resources;

[Collection(ProcessStateCollection.Name)]
public sealed class BytesCacheMgrTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the fixture resets the engine before the
    /// recorder is created; Dispose goes the other way round.
    /// </summary>
    private readonly BytesCacheFixture _content = new();
    private readonly ConsoleRecorder _console = new();

    public void Dispose()
    {
        _console.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Queried again on each access, so an assertion sees the errors logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => _console.Texts(LogKind.Error);

    /// <summary>
    /// The first four cases match those for ABMgr.ToBundleBytePath, so the two mappings have to
    /// agree; the last two pin the folders that the protobuf and translation prefixes lead to.
    /// </summary>
    [Theory]
    [InlineData("LuaCode/Root.lua", "Assets/Bytes/LuaCode/Root.bytes")]
    [InlineData("LuaCode/a.b.lua", "Assets/Bytes/LuaCode/a.b.bytes")]
    [InlineData("noext", "Assets/Bytes/noext.bytes")]
    [InlineData(".hidden", "Assets/Bytes/.hidden.bytes")]
    [InlineData(BytesCacheMgr.ProtoDir + "login.proto", "Assets/Bytes/Protobuf/login.bytes")]
    [InlineData(BytesCacheMgr.I18nFolder + "cn.tsv", "Assets/Bytes/I18n/cn.bytes")]
    public void Logical_paths_map_to_blob_addresses(string path, string address) =>
        Assert.Equal(address, BytesCacheMgr.ToBundleBytePath(path));

    [Fact]
    public void The_cache_keeps_six_bundles_and_unloads_the_least_recently_used()
    {
        // Seven bundles are one more than the cache holds, so loading the seventh forces an
        // eviction.
        for (int i = 1; i <= 7; i++)
            _content.Blobs($"hlua{i}.ab", new() { [$"Assets/Bytes/LuaCode/m{i}.bytes"] = $"return {i}" });
        _content.Boot();
        for (int i = 1; i <= 6; i++)
            Assert.Equal($"return {i}", System.Text.Encoding.UTF8.GetString(BytesCacheMgr.loadBytes($"LuaCode/m{i}.lua")!));
        // CachedPaths runs from most to least recently used. After the loop it is 6,5,4,3,2,1;
        // asking for bundle 1 moves it to the front, giving 1,6,5,4,3,2, which puts bundle 6 at
        // index 1.
        var first = BytesCacheMgr.LoadBytesBundle(_content.BundlePath("hlua1.ab"))!;
        Assert.Equal(_content.BundlePath("hlua6.ab"), BytesCacheMgr.CachedPaths[1]);

        // Reading from the front bundle changes nothing.
        var before = BytesCacheMgr.CachedPaths.ToList();
        BytesCacheMgr.loadBytes("LuaCode/m1.lua");
        Assert.Equal(before, BytesCacheMgr.CachedPaths);

        // Bundle 2 is now last and gets evicted, leaving 7,1,6,5,4,3. Bundle 1 was loaded first
        // but survives because its later use counts, not its load time.
        BytesCacheMgr.loadBytes("LuaCode/m7.lua");
        Assert.Equal(6, BytesCacheMgr.CachedPaths.Count);
        Assert.Equal(_content.BundlePath("hlua7.ab"), BytesCacheMgr.CachedPaths[0]);
        Assert.DoesNotContain(_content.BundlePath("hlua2.ab"), BytesCacheMgr.CachedPaths);
        Assert.True(first.IsLoaded);

        // The text loader shares this cache: reloading bundle 2 puts it in front and pushes out
        // bundle 3, the new last entry.
        Assert.Equal("return 2", ABUtil.LoadText("LuaCode/m2.lua"));
        Assert.Equal(_content.BundlePath("hlua2.ab"), BytesCacheMgr.CachedPaths[0]);
        Assert.DoesNotContain(_content.BundlePath("hlua3.ab"), BytesCacheMgr.CachedPaths);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_evicted_bundle_is_unloaded_with_its_objects_and_bytes_handed_out_stay_valid()
    {
        for (int i = 1; i <= 7; i++)
            _content.Blobs($"b{i}.ab", new() { [$"Assets/Bytes/t{i}.bytes"] = $"text {i}" });
        _content.Boot();
        var bytes = BytesCacheMgr.loadBytes("t1.txt")!;
        var bundle = BytesCacheMgr.LoadBytesBundle(_content.BundlePath("b1.ab"))!;
        var asset = bundle.LoadAsset<TextAsset>("Assets/Bytes/t1.bytes")!;
        // Changing the returned array must not reach the cached blob, so the next read still gives
        // "text 1".
        bytes[0] = (byte)'X';
        Assert.Equal("text 1", ABUtil.LoadText("t1.txt"));
        // Six further bundles fill the cache, which pushes b1 out. Its asset is destroyed with it,
        // while the array handed out earlier keeps its altered content.
        for (int i = 2; i <= 7; i++) BytesCacheMgr.loadBytes($"t{i}.txt");
        Assert.False(bundle.IsLoaded);
        Assert.True(asset.IsDestroyed);
        Assert.Equal("Xext 1", System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void A_blob_listed_under_two_bundles_or_none_is_refused()
    {
        _content.Blobs("a.ab", new() { ["Assets/Bytes/x.bytes"] = "x" });
        // Has to follow Blobs, which lists the address under a.ab alone; this call replaces that
        // entry with two bundles.
        _content.List("Assets/Bytes/x.bytes", "a.ab", "b.ab");
        _content.Boot();
        Assert.Null(BytesCacheMgr.loadBytes("x.lua"));
        Assert.Null(BytesCacheMgr.loadBytes("missing.lua"));
        // The bundle names are joined with commas, so an unlisted address leaves nothing after the
        // final space. Refusal comes before a bundle is opened, hence the empty cache below.
        Assert.Equal(["bytes Assets/Bytes/x.bytes depend error a.ab,b.ab", "bytes Assets/Bytes/missing.bytes depend error "], Errors);
        Assert.Empty(BytesCacheMgr.CachedPaths);
    }

    [Fact]
    public void A_bundle_without_the_blob_stays_cached()
    {
        _content.Blobs("a.ab", new() { ["Assets/Bytes/other.bytes"] = "o" });
        // The listing promises x.bytes while the bundle holds just other.bytes, so opening
        // succeeds and the asset lookup is what fails.
        _content.List("Assets/Bytes/x.bytes", "a.ab");
        _content.Boot();
        Assert.Null(BytesCacheMgr.loadBytes("x.lua"));
        var path = _content.BundlePath("a.ab");
        Assert.Equal([$"bytes Assets/Bytes/x.bytes bundle {path} not content it"], Errors);
        Assert.Equal([path], BytesCacheMgr.CachedPaths);
    }

    [Fact]
    public void A_missing_bundle_file_is_two_error_lines_and_nothing_cached()
    {
        _content.List("Assets/Bytes/x.bytes", "gone.ab");
        _content.Boot();
        Assert.Null(BytesCacheMgr.loadBytes("x.lua"));
        var path = _content.BundlePath("gone.ab");
        Assert.Contains($"Load bundle failed {path}", Errors);
        // Matched by prefix and path, which leaves the rest of the wording free to change.
        Assert.Contains(Errors, e => e.Contains(path) && e.StartsWith("bytes bundle", StringComparison.Ordinal));
        Assert.Empty(BytesCacheMgr.CachedPaths);
    }

    [Fact]
    public void Switching_the_cache_off_and_on()
    {
        _content.Blobs("a.ab", new() { ["Assets/Bytes/x.bytes"] = "x" });
        _content.Boot();
        BytesCacheMgr.loadBytes("x.lua");
        var bundle = BytesCacheMgr.LoadBytesBundle(_content.BundlePath("a.ab"))!;
        // Occupancy is decided by file name: a different directory still matches the cached a.ab.
        Assert.True(BytesCacheMgr.FileIsOccupied("/some/other/dir/a.ab"));
        Assert.False(BytesCacheMgr.FileIsOccupied(_content.BundlePath("b.ab")));

        BytesCacheMgr.CleanCache(true);
        Assert.False(bundle.IsLoaded);
        Assert.Empty(BytesCacheMgr.CachedPaths);
        // Cleaning empties the cache without stopping it, so the next read opens the bundle again.
        Assert.NotNull(BytesCacheMgr.loadBytes("x.lua"));

        Assert.Null(BytesCacheMgr.UnInit());
        Assert.False(BytesCacheMgr.FileIsOccupied(_content.BundlePath("a.ab")));
        // After UnInit a read is refused with an error until Init runs again. ABMgr's map is
        // unaffected, so restarting the bytes cache alone is enough to read x.lua.
        Assert.Null(BytesCacheMgr.loadBytes("x.lua"));
        Assert.Contains(Errors, e => e.Contains("not initialised"));
        Assert.Null(BytesCacheMgr.Init());
        Assert.Equal("x", ABUtil.LoadText("x.lua"));
    }

    [Fact]
    public void Little_endian_helpers_read_and_write_in_place()
    {
        var data = new byte[8];
        // Returns the position after the value, 1 + 4 = 5. -2 is 0xFFFFFFFE, stored low byte first
        // as FE FF FF FF at indexes 1 to 4, with the neighbours untouched.
        Assert.Equal(5, SerializationUtilities.WriteInt32ToByteArray(data, -2, 1));
        Assert.Equal([0, 0xFE, 0xFF, 0xFF, 0xFF, 0, 0, 0], data);
        Assert.Equal(-2, SerializationUtilities.ReadInt32FromByteArray(data, 1));
        // Four bytes from index 5 would need index 8, one past the end of the array.
        Assert.Throws<ArgumentOutOfRangeException>(() => SerializationUtilities.ReadInt32FromByteArray(data, 5));
    }
}
