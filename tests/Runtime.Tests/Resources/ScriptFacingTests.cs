/*
 * Passes tables between Lua and ABMgr in both directions: hot-update lines go in and are read back
 * from the written file, and the DC map goes out as a global that a script indexes. Each test has
 * its own Lua state, disposed before the roots reset the manager.
 */
using AB;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Resources;

/// <summary>The bundle manager's calls that take or give Lua tables, through a real Lua state.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScriptFacingTests : IDisposable
{
    private readonly ResourceRoots _roots = new();
    private readonly LuaState _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        _roots.Dispose();
    }

    [Fact]
    public void HotUpdateLinesComeFromTheIntegerKeysOfTheTable()
    {
        _roots.Download("list", "x"u8.ToArray());
        // Only the first two entries may reach the file: "name" is not an integer key, and key 3
        // holds a number instead of a string.
        var lines = (LuaTable)_lua.DoString("return { 'a.ab 1 2', 'b.ab -3 4', name = 'c.ab 5 6', [3] = 7 }")[0]!;

        ABMgr.WriteHotUpdateContent(lines);

        string[] written = File.ReadAllText(ABMgr.HotUpdateList).Split('\n');
        Assert.Equal([ResourceRoots.AppVersion, "a.ab 1 2", "b.ab -3 4", $"list {CRC32.String("x")} 1"], written[1..]);
        // Joining the split lines again gives the exact body that the first line's checksum
        // covers.
        Assert.Equal(CRC32.String(string.Join("\n", written[1..])).ToString(System.Globalization.CultureInfo.InvariantCulture), written[0]);
    }

    [Fact]
    public void DcTableReachesLuaAsNamesToSequences()
    {
        DcFixture.Write(_roots.InstalledAb, DcFixture.Json(new Dictionary<string, string[]>
        {
            ["Assets/Bytes/LuaCode/Root.bytes"] = ["hlua.ab"],
            ["Assets/UI/Start.template"] = ["ui.ab", "common.ab"],
        }));
        Assert.True(ABMgr.Init().IsCompletedSuccessfully);

        _lua.SetGlobal("dc", ABMgr.GetDCLuaTable());
        var result = _lua.DoString("local s = dc['Assets/UI/Start.template'] return s[1], s[2], #s, dc['Assets/Bytes/LuaCode/Root.bytes']");

        // The last value is nil although the DC file names Root.bytes, so the table given to Lua
        // lacks that key.
        Assert.Equal(new object?[] { "ui.ab", "common.ab", 2L, null }, result);
    }
}
