/*
 * Evaluates Lua expressions in a booted host and compares their results, to show that exported
 * host classes can really be called from scripts and that host-only ones stay hidden. The
 * constructor starts the host with a minimal root script, and Dispose tears it down after each
 * case.
 */
using global::Scripting;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

[Collection(ProcessStateCollection.Name)]
public sealed class ScriptExportsTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public ScriptExportsTests()
    {
        // The LoadText case expects exactly this source text back, so changing it here means
        // changing it there.
        _host.Start(new() { ["Root.lua"] = "function Main() end" });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lua integers arrive as long, hence the L suffixes. The BKDRHash case can be followed by
    /// hand: (97 * 131 + 98) * 131 + 99 = 1677554. The cases that compare with nil show that a
    /// hidden class or member reads as nil and raises no error.
    /// </summary>
    [Theory]
    [InlineData("CS.AB.ABMgr.GetPathOffset('dc') > 0", true)]
    [InlineData("CS.AB.ABUtil.LoadText('LuaCode/Root.lua')", "function Main() end")]
    [InlineData("CS.AB.CommonUtil.GetType(8) ~= nil", true)]
    [InlineData("CS.AB.ResourcesUtil.LoadText('no/such/text')", "")]
    [InlineData("CS.AB.CRC32.String('abc')", 891568578L)]
    [InlineData("(function() CS.Scripting.FileDataUtil.WriteAllText('c.txt', 'abc') return CS.AB.CRC32.File(CS.Scripting.FileDataUtil.DataRoot .. '/c.txt') end)()", 891568578L)]
    [InlineData("CS.AB.MD5.String('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("(function() CS.Log.D.ErrLogCnt = 3 return CS.Log.D.ErrLogCnt end)()", 3L)]
    [InlineData("CS.FW.ThreadMgr.IsMainThread()", true)]
    [InlineData("CS.FW.Common.GetIndentByLeven(2, '-')", "--")]
    [InlineData("CS.FW.Common.GetTimeStamp(CS.FW.Common.GetDateTime(1234))", 1234L)]
    [InlineData("CS.FW.Common.LogDictionaryString({ 'x', 2.5 }, 1)", "    1 = x,\n    2 = 2.5,\n")]
    [InlineData("CS.FW.Common.LogDictionaryString({ a = 7 }, 0, function(v) return '<' .. v .. '>' end)", "a = <7>,\n")]
    [InlineData("CS.Proto.ProtoMgr.BKDRHash('abc')", 1677554L)]
    [InlineData("CS.Scripting.FileDataUtil.DataRoot == CS.Scripting.FileDataUtil.DataRoot", true)]
    [InlineData("(function() CS.Scripting.LocalDataUtil.Set('k', 'v') return CS.Scripting.LocalDataUtil.Get('k') end)()", "v")]
    [InlineData("CS.Scripting.KeyValueSave.GetData('none') == nil", true)]
    [InlineData("CS.Scripting.XLuaMgr == nil and CS.Scripting.LuaTableExt == nil and CS.Scripting.KeyValueSave.Set == nil", true)]
    [InlineData("CS.FW.Common.DictionaryListAdd == nil", true)]
    public void Scripts_reach_the_host_classes_and_only_their_script_members(string expression, object expected)
    {
        // Run returns all the results of the chunk; only the first is compared.
        Assert.Equal(expected, _host.Run("return " + expression)[0]);
    }

    [Fact]
    public void File_entries_show_name_size_and_full_path()
    {
        FileDataUtil.WriteAllText("d/f.txt", "four");

        // The listing is indexed from 1 on the Lua side, so [1] is the only file in the directory.
        var result = _host.Run("local e = CS.Scripting.FileDataUtil.GetFileInfoInDir('d')[1] return e.Name, e.Length, e.FullName");

        Assert.Equal(["f.txt", 4L, Path.Combine(FileDataUtil.DataRoot, "d", "f.txt")], result);
    }
}
