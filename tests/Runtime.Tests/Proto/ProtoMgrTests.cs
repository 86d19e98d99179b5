/*
 * Checks how loaded schemas end up in the static registry of ProtoMgr, where messages and enums
 * are found by name and message descriptors by hashed id. Each test writes schema text through the
 * kit, has it loaded, and reads the registry back. Because that registry is static, the class sits
 * in a shared xUnit collection, whose tests do not run in parallel with each other, and Dispose
 * passes the cleanup on to the kit. One test also encodes from Lua, to show what a script sees for
 * an id that has no message behind it.
 */
using global::Proto;

namespace Moonhost.Runtime.Tests.Proto;

[Collection(ProtoCollection.Name)]
public sealed class ProtoMgrTests : IDisposable
{
    private readonly ProtoTestKit _mKit = new();

    public void Dispose() => _mKit.Dispose();

    /// <summary>
    /// "abc" starts at 97, becomes 97 * 131 + 98 = 12805, then 12805 * 131 + 99 = 1677554. The long
    /// name overflows 32 bits, so its row also pins the wrap-around.
    /// </summary>
    [Theory]
    [InlineData("", 0u)]
    [InlineData("abc", 1677554u)]
    [InlineData("Ă", 258u)]
    [InlineData("月", 26376u)]
    [InlineData("LoginRequestWithAVeryLongName", 2679138098u)]
    public void BKDRHash_is_times_131_plus_each_utf16_unit_wrapping(string name, uint hash)
    {
        Assert.Equal(hash, ProtoMgr.BKDRHash(name));
    }

    [Fact]
    public void GetMsgidDef_lists_messages_enums_nested_enums_and_map_entries()
    {
        _mKit.LoadText("""
            enum Top {
                A = 0;
            }
            message Item {
                enum Kind {
                    K = 0;
                }
                map<int32, string> names = 1;
                Kind kind = 2;
            }
            """);
        var def = ProtoMgr.GetMsgidDef();
        Assert.Equal(["Item", "Item_Kind", "Top", "map_int32_string"], def.Keys.Order(StringComparer.Ordinal));
        // A nested type is registered under its dotted name; the table writes the dot as '_'.
        foreach (var (name, id) in def) Assert.Equal(ProtoMgr.BKDRHash(name.Replace("Item_", "Item.")), id);
        Assert.Equal(def["Item"], ProtoMgr.GetProtoMessage(def["Item"])!.ID);
        // An enum gets an id in the table but no message descriptor, which is why encoding with
        // that id fails below.
        Assert.Null(ProtoMgr.GetProtoMessage(def["Top"]));
        Assert.NotSame(def, ProtoMgr.GetMsgidDef());

        using var lua = new LuaTestState();
        var error = lua.Error($"CSHelper.EncodeFromSluaRaw({def["Top"]}, 0, {{}})");
        Assert.EndsWith(": [Slua to Proto] 未定义的消息编号, MsgID = " + def["Top"], error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void A_folder_with_or_without_its_slash_loads_the_same_files(string suffix)
    {
        _mKit.Write("p.proto", "message P {\n}\n");
        ProtoMgr.Dispose();
        ProtoMgr.CheckInstance();
        ProtoMgr.Mgr!.Init(_mKit.Folder + suffix, ["p.proto"]);
        // Both rows expect exactly one slash at the end, so Init has to add it only where it is
        // missing.
        Assert.Equal(_mKit.Folder + "/", ProtoParser.ProtoFolder);
        Assert.True(ProtoMgr.MessageMap.ContainsKey("P"));
    }

    [Fact]
    public void Colliding_names_warn_and_the_later_one_owns_the_id()
    {
        // 97 * 131 + 196 and 98 * 131 + 65 both give 12903.
        Assert.Equal(ProtoMgr.BKDRHash("aÄ"), ProtoMgr.BKDRHash("bA"));
        _mKit.LoadText("message aÄ {\n  int32 x = 1;\n}\nmessage bA {\n  int32 y = 1;\n}\n");
        uint id = ProtoMgr.BKDRHash("bA");
        Assert.Equal("bA", ProtoMgr.GetProtoMessage(id)!.Name);
        // The earlier message stays reachable by name and still carries the shared id; only the
        // lookup by id loses it.
        Assert.Equal(id, ((ProtoMessage)ProtoMgr.MessageMap["aÄ"]).ID);
        Assert.Contains(_mKit.Warnings, w => w.Contains("哈希冲突") && w.Contains("aÄ") && w.Contains("bA"));
    }

    [Fact]
    public void Init_again_without_Dispose_starts_from_a_clean_registry()
    {
        _mKit.LoadText("message A {\n  int32 x = 1;\n}\n");
        _mKit.Write("b.proto", "message B {\n}\n");
        ProtoMgr.Mgr!.Init(_mKit.Folder, ["b.proto"]);
        Assert.Equal(["B"], ProtoMgr.MessageMap.Keys);
    }

    [Fact]
    public void Dumps_show_ids_and_descriptors()
    {
        _mKit.LoadText("message A {\n  repeated int32 x = 3;\n}\n");
        ProtoMgr.LogDef();
        ProtoMgr.LogProto();
        var info = _mKit.Lines.Where(l => l.Kind == ProtoLog.Kind.Log).Select(l => l.Text).ToList();
        Assert.Equal($"[{ProtoMgr.BKDRHash("A")} = A,\n]", info[0]);
        Assert.Equal($"[proto]\nProtoMessage A =\n[\n    ID = {ProtoMgr.BKDRHash("A")},\n    FieldMap = \n    [\n        [Tag=26, Name=x, ID=3, LT=LT_Repeated, FT=FT_Int32, UD=null] BindMsg=A,\n    ]\n],\n", info[1]);
    }
}
