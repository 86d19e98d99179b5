/*
 * Checks how field values cross between Lua tables and protobuf bytes. The constructor writes and
 * loads one proto3 and one proto2 schema, then each test runs a Lua chunk and compares its results
 * as text or hex. RoundTrip encodes and decodes in one chunk; the decode-only tests put a header
 * before hand-written body bytes. Kit and Lua state are created for each test and disposed with
 * it.
 */
using System.Buffers.Binary;
using global::Proto;

namespace Moonhost.Runtime.Tests.Proto;

/// <summary>Values as protobuf defines them: unsigned fixed32, presence, proto2 defaults and packing.</summary>
[Collection(ProtoCollection.Name)]
public sealed class ProtoValueTests : IDisposable
{
    private readonly ProtoTestKit _kit = new();
    private readonly LuaTestState _lua = new();

    public ProtoValueTests()
    {
        _kit.Write("v3.proto", """
            syntax = "proto3";
            message V {
                fixed32 f = 1;
                repeated fixed32 fs = 2;
                map<fixed32, int32> byf = 3;
                optional int32 o = 4;
                oneof pick { string name = 5; int32 num = 6; }
                int32 plain = 7;
                sfixed32 sf = 8;
                optional Sub sub = 9;
            }
            message Sub { int32 x = 1; }
            """);
        // Colour starts at 3, so a missing c must read as 3 and not as zero. Fields u and pk
        // differ only in packing.
        _kit.Write("v2.proto", """
            syntax = "proto2";
            enum Colour { RED = 3; BLUE = 4; }
            message P {
                optional int32 d = 1 [default = -7];
                optional string s = 2 [default = "hi"];
                repeated int32 u = 3;
                repeated int32 pk = 4 [packed = true];
                optional Colour c = 5;
                optional Colour c2 = 6 [default = BLUE];
                optional double r = 7 [default = 2.5];
                optional bool b = 8 [default = true];
                optional bytes raw = 9 [default = "\x01\xff"];
                optional uint64 big = 10 [default = 18446744073709551615];
                optional int32 none = 11;
            }
            """);
        // Both files go in one call, because Load disposes and re-creates the manager each time.
        _kit.Load("v3.proto", "v2.proto");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _kit.Dispose();
    }

    private static uint Id(string name) => ProtoMgr.BKDRHash(name);

    /// <summary>
    /// Returns the body as hex, then the values of expr. sub(9) skips the eight header bytes
    /// (index, then id). A refused value shows as an empty body, so decoding that result must not
    /// raise an error.
    /// </summary>
    private string[] RoundTrip(string msg, string table, string expr) => _lua.Run($"""
        local bytes = CSHelper.EncodeFromSluaRaw({Id(msg)}, 0, {table})
        local _, _, t = CSHelper.DecodeToSlua(bytes)
        return hex(bytes:sub(9)), {expr}
        """);

    [Theory]
    [InlineData(0L)]
    [InlineData(2147483647L)]
    [InlineData(2147483648L)]
    [InlineData(4294967295L)]
    public void Fixed32_values_reach_lua_unsigned_as_values_list_elements_and_map_keys(long v)
    {
        var r = RoundTrip("V", $"{{ f = {v}, fs = {{ {v}, 1 }}, byf = {{ [{v}] = 9 }} }}", "t.f, t.fs[1], t.byf[" + v + "], math.type(t.f)");
        // Tag 0D is field 1 with wire type 5. For 2147483648 the body starts 0D00000080, and zero
        // is written too, as 0D00000000.
        var le = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(le, (uint)v);
        Assert.StartsWith("0D" + Convert.ToHexString(le), r[0]);
        Assert.Equal([v.ToString(), v.ToString(), "9", "integer"], r[1..]);
    }

    [Fact]
    public void Sfixed32_stays_signed_and_fixed32_refuses_what_it_cannot_hold()
    {
        Assert.Equal(["4500000080", "-2147483648"], RoundTrip("V", "{ sf = -2147483648 }", "t.sf"));
        // One below and one above the unsigned 32-bit range: the body stays empty.
        Assert.Equal("", RoundTrip("V", "{ f = -1 }", "t.f")[0]);
        Assert.Equal("", RoundTrip("V", "{ f = 4294967296 }", "t.f")[0]);
    }

    /// <summary>
    /// Tags 20, 2A, 30 and 4A are o, name, num and sub. Only plain, which has no presence, reads 0
    /// when absent.
    /// </summary>
    [Theory]
    [InlineData("", "nil,nil,nil,0,nil")]
    [InlineData("2000", "0,nil,nil,0,nil")]
    [InlineData("2005", "5,nil,nil,0,nil")]
    [InlineData("2A00", "nil,,nil,0,nil")]
    [InlineData("3000", "nil,nil,0,0,nil")]
    // Both members sent: each is an ordinary field that was sent.
    [InlineData("2A01613003", "nil,a,3,0,nil")]
    [InlineData("4A00", "nil,nil,nil,0,0")]
    public void Fields_with_presence_are_nil_when_absent_and_what_was_sent_when_present(string body, string expected)
    {
        // The helper s is needed because joining nil with .. raises an error in Lua.
        var r = _lua.Single($"""
            local _, _, t = CSHelper.DecodeToSlua(header({Id("V")}) .. unhex("{body}"))
            local function s(v) if v == nil then return "nil" end return tostring(v) end
            return s(t.o) .. "," .. s(t.name) .. "," .. s(t.num) .. "," .. s(t.plain) .. "," .. s(t.sub and t.sub.x)
            """);
        Assert.Equal(expected, r);
    }

    [Fact]
    public void Proto2_fields_take_their_declared_defaults_and_enums_their_first_value()
    {
        var r = _lua.Run($"""
            local _, _, t = CSHelper.DecodeToSlua(header({Id("P")}))
            return t.d, t.s, t.c, t.c2, t.r, t.b, hex(t.raw), t.big, t.none, math.type(t.r)
            """);
        // The message has no body, so each value comes from the schema. The uint64 maximum has all
        // 64 bits set, which a signed Lua integer shows as -1.
        Assert.Equal(["-7", "hi", "3", "4", "2.5", "true", "01FF", "-1", "0", "float"], r);
    }

    [Fact]
    public void Proto2_repeated_scalars_are_written_one_per_tag_unless_packed_and_read_either_way()
    {
        var r = RoundTrip("P", "{ u = { 1, 2 }, pk = { 1, 2 } }", "table.concat(t.u, ','), table.concat(t.pk, ',')");
        // u repeats tag 18 before each element; pk writes tag 22, length 02, then both values.
        Assert.Equal(["18011802" + "22020102", "1,2", "1,2"], r);
        // The other form of each decodes to the same lists.
        Assert.Equal(["1,2", "1,2"], _lua.Run($"""
            local _, _, t = CSHelper.DecodeToSlua(header({Id("P")}) .. unhex("1A020102" .. "20012002"))
            return table.concat(t.u, ','), table.concat(t.pk, ',')
            """));
    }

    [Fact]
    public void Enum_fields_take_names_as_well_as_numbers()
    {
        // Tags 28 and 30 carry 4 and 3; decoding gives numbers, even for a field set by name.
        Assert.Equal(["2804" + "3003", "4", "3"], RoundTrip("P", "{ c = 'BLUE', c2 = 3 }", "t.c, t.c2"));
        Assert.Equal("", RoundTrip("P", "{ c = 'PURPLE' }", "t.c")[0]);
    }
}
