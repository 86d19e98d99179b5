/*
 * Checks how ABMgr turns bundle paths into load offsets and asset paths into stored addresses,
 * before and after ABMgr.Init. Both mappings depend on static state that Init switches on, so the
 * class joins the process-state collection and owns a ResourceRoots that each test disposes.
 */
using AB;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Resources;

[Collection(ProcessStateCollection.Name)]
public sealed class BundleAddressTests : IDisposable
{
    private readonly ResourceRoots _roots = new();

    public void Dispose() => _roots.Dispose();

    [Theory]
    [InlineData("dc", 30)]
    [InlineData("abc", 18)]
    [InlineData("/some/dir/dc", 30)]
    [InlineData("xELIKIHBHB", 22)] // CRC 0x80000000: its magnitude is 2^31, which fits no signed value
    [InlineData("a", 19)]
    public void OffsetComesFromTheFileName(string path, int offset)
    {
        Assert.Equal(offset, ABMgr.GetPathOffset(path));
        Assert.Equal(0ul, ABMgr.GetBundleLoadOffset(path)); // offsets are off until the start step
    }

    [Fact]
    public void OffsetsAndHashedAddressesStartWithTheStartStep()
    {
        // Init has not run yet, so the address comes back unchanged; after it, the same path
        // yields its hash because its first listed bundle is hui.ab.
        Assert.Equal("Assets/UI/a.png", ABMgr.GetResAddress("Assets/UI/a.png"));
        DcFixture.Write(_roots.InstalledAb, DcFixture.Json(new Dictionary<string, string[]>
        {
            ["Assets/UI/a.png"] = ["hui.ab"],
            ["Assets/UI/b.png"] = ["ui.ab", "hui.ab"],
            ["Assets/Bytes/LuaCode/Root.bytes"] = ["hlua.ab"],
        }));
        Assert.True(ABMgr.Init().IsCompletedSuccessfully);

        Assert.Equal(30ul, ABMgr.GetBundleLoadOffset("/x/dc"));
        Assert.Equal(18ul, ABMgr.GetBundleLoadOffset("abc"));
        Assert.Equal(StringEncrypt.EncryptToHash("Assets/UI/a.png"), ABMgr.GetResAddress("Assets/UI/a.png"));
        // A literal pins the hash itself, which a comparison with EncryptToHash alone would not.
        Assert.Equal("1083194089", ABMgr.GetResAddress("Assets/Bytes/LuaCode/Root.bytes"));
        Assert.Equal("Assets/UI/b.png", ABMgr.GetResAddress("Assets/UI/b.png")); // only the first bundle counts
        Assert.Equal("Assets/UI/c.png", ABMgr.GetResAddress("Assets/UI/c.png"));
    }

    /// <summary>
    /// The dot in "a.b" survives because the cut is at the last dot, and a dot at position 0 is no
    /// extension, so ".hidden" gains ".bytes" whole.
    /// </summary>
    [Theory]
    [InlineData("LuaCode/Root.lua", "Assets/Bytes/LuaCode/Root.bytes")]
    [InlineData("LuaCode/a.b.lua", "Assets/Bytes/LuaCode/a.b.bytes")]
    [InlineData("noext", "Assets/Bytes/noext.bytes")]
    [InlineData(".hidden", "Assets/Bytes/.hidden.bytes")]
    public void BytePathCutsOnlyTheLastExtension(string path, string expected)
    {
        Assert.Equal(expected, ABMgr.ToBundleBytePath(path));
        Assert.True(ABMgr.UseAB());
    }
}
