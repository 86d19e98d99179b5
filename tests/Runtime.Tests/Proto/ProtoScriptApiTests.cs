/*
 * Runs the schema API the way a script does, from Lua through the CS table and CSHelper. The
 * constructor registers the exported types with LuaExports, and each test then writes .proto
 * files, hands their folder to a Lua chunk, and lets the chunk call CheckInstance and Init before
 * it encodes or decodes. Lua values come back as an array of strings in the order of the return
 * statement, so each assertion is a positional list.
 */
using FW;
using global::Proto;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Moonhost.Runtime.Tests.Proto;

/// <summary>What scripts do at login: load the schemas through ProtoMgr, read the ids, talk.</summary>
[Collection(ProtoCollection.Name)]
public sealed class ProtoScriptApiTests : IDisposable
{
    private readonly ProtoTestKit _mKit = new();
    private readonly LuaTestState _mLua = new();

    public ProtoScriptApiTests()
    {
        // The chunks reach these types as CS.Proto and CS.FW members, so they are registered
        // before a test body runs its script.
        LuaExports.Register(typeof(ProtoMgr));
        LuaExports.Register(typeof(ProtoEnum));
        LuaExports.Register(typeof(Common));
    }

    public void Dispose()
    {
        // The Lua state is closed before the kit cleans up the schemas that the script was using.
        _mLua.Dispose();
        _mKit.Dispose();
    }

    [Fact]
    public void Scripts_initialise_the_schemas_and_round_trip_a_message()
    {
        _mKit.Write("login.proto", "syntax = \"proto3\";\nmessage Login {\n  string account = 1;\n  repeated int32 zones = 2;\n}\n");
        _mKit.Write("chat.proto", "message Chat {\n  enum Channel {\n    WORLD = 0;\n  }\n  Channel channel = 1;\n  map<int32, string> lines = 2;\n}\n");
        // The path is pasted into a Lua string literal, where a backslash would start an escape
        // sequence.
        var folder = _mKit.Folder.Replace("\\", "/");
        var r = _mLua.Run($$"""
            local ProtoMgr = CS.Proto.ProtoMgr
            ProtoMgr.Dispose()
            ProtoMgr.CheckInstance()
            ProtoMgr.Mgr:Init("{{folder}}", { "login.proto", "chat.proto", "login.proto" })
            local ids = ProtoMgr.GetMsgidDef()
            local names = {}
            for name in pairs(ids) do names[#names + 1] = name end
            table.sort(names)
            local bytes = CSHelper.EncodeFromSluaRaw(ids.Login, 5, { account = "月", zones = { 3, 4 } })
            local index, id, msg, len = CSHelper.DecodeToSlua(bytes)
            return table.concat(names, ","), ids.Login == ProtoMgr.BKDRHash("Login"), index, id == ids.Login,
                msg.account, #msg.zones, len, ProtoMgr.GetProtoMessage(ids.Chat_Channel) == nil,
                CS.FW.Common.GetIndentByLeven(1) .. "|", CS.FW.Common.GetTimeStamp(CS.FW.Common.GetDateTime(1234))
            """);
        // The length 9 counts the body without its header: the account takes 0A 03 and three UTF-8
        // bytes, and the packed zones take 12 02 03 04. Listing login.proto twice adds no second
        // name.
        Assert.Equal(["Chat,Chat_Channel,Login,map_int32_string", "true", "5", "true", "月", "2", "9", "true", "    |", "1234"], r);
    }

    [Fact]
    public void Scripts_encode_and_decode_by_name_and_read_enum_names()
    {
        _mKit.Write("game.proto", """
            syntax = "proto3";
            enum Color { COLOR_NONE = 0; COLOR_RED = 1; COLOR_DARK = -3; }
            message Paint { Color color = 1; message Brush { int32 size = 1; } Brush brush = 2; }
            """);
        var folder = _mKit.Folder.Replace("\\", "/");
        // pcall stands last in the return list, so both of its results are kept: false at index 11
        // and the error text at index 12.
        var r = _mLua.Run($$"""
            local ProtoMgr = CS.Proto.ProtoMgr
            ProtoMgr.CheckInstance()
            ProtoMgr.Mgr:Init("{{folder}}", { "game.proto" })
            local color = ProtoMgr.MessageMap["Color"]
            local values = color.Values
            local a = ProtoMgr.Encode("Paint", 7, { color = values.COLOR_DARK, brush = { size = 2 } })
            local b = CSHelper.Encode("Paint.Brush", 8, { size = 3 })
            local name, index, msg, len = CSHelper.Decode(a)
            local name2, _, inner = CSHelper.Decode(b)
            return values.COLOR_RED, color:NameOf(-3), color:ValueOf("NOPE") == nil, name, index, msg.color, msg.brush.size, len,
                name2, inner.size, ProtoMgr.NameOf(ProtoMgr.BKDRHash("Paint.Brush")), pcall(ProtoMgr.Encode, "Nope", 1, {})
            """);
        // The body is 15 bytes long: COLOR_DARK is -3 and needs a tag plus a ten-byte varint, and
        // the brush adds 12 02 08 02. The message name in the result is recovered from the id in
        // the header.
        Assert.Equal(["1", "COLOR_DARK", "true", "Paint", "7", "-3", "2", "15", "Paint.Brush", "3", "Paint.Brush", "false"], r[..12]);
        Assert.Contains("未定义的消息名, name = Nope", r[12]);
    }
}
