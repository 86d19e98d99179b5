/*
 * Compares the Lua-facing protobuf codec with Google.Protobuf over the AllTypes schema.
 * RandomMessage builds each message twice from the same random values, as a reference object and
 * as the source of a Lua table. One theory encodes the table and compares bytes; the other sends
 * reference bytes through a Lua decode and encode and compares the parsed messages; a fixed case
 * pins the Lua type of single values. The generators at the end supply the values, and Int, Num,
 * Str and Bin turn them into Lua expressions whose exact spelling the default checks rely on.
 */
using System.Globalization;
using System.Text;
using global::Proto;
using Google.Protobuf;
using Moonhost.Runtime.Tests.Proto.Generated;

namespace Moonhost.Runtime.Tests.Proto;

/// <summary>
/// The codec against the reference implementation, on a schema with every field type: random
/// messages encoded from Lua must give Google.Protobuf's bytes exactly, and Google.Protobuf's
/// bytes must come back through a Lua decode and re-encode as the same message.
/// </summary>
[Collection(ProtoCollection.Name)]
public sealed class GoogleProtobufAgreementTests : IDisposable
{
    private readonly ProtoTestKit _mKit = new();
    private readonly LuaTestState _mLua = new();
    private readonly uint _mId;

    public GoogleProtobufAgreementTests()
    {
        // The schema must be written and loaded before its message can be looked up. The assertion
        // makes a failed load show here rather than as a puzzling encode error later.
        _mKit.Write("all_types.proto", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Proto", "Fixtures", "all_types.proto")));
        _mKit.Load("all_types.proto");
        _mId = ProtoMgr.BKDRHash("AllTypes");
        Assert.NotNull(ProtoMgr.GetProtoMessage(_mId));
    }

    public void Dispose()
    {
        _mLua.Dispose();
        _mKit.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Lua_encode_gives_the_reference_bytes(int seed)
    {
        // A fixed seed repeats the same sequence on each run, so a failing round can be
        // reproduced. The 60 rounds draw from one generator; creating it inside the loop would
        // test one message 60 times.
        var rng = new Random(seed);
        for (int round = 0; round < 60; round++)
        {
            // At most one entry per map: the reference writes maps in insertion order, Lua in
            // hash order, and only the order may differ.
            var (message, lua) = RandomMessage(rng, maxMapEntries: 1);
            // Lua strings count from 1, so sub(9) drops the eight bytes in front of the message
            // body, which the reference bytes do not have.
            var ours = _mLua.Single($"return hex(CSHelper.EncodeFromSluaRaw({_mId}, 0, {lua}):sub(9))");
            Assert.Equal(Convert.ToHexString(message.ToByteArray()), ours);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Reference_bytes_survive_a_lua_decode_and_encode(int seed)
    {
        var rng = new Random(seed);
        for (int round = 0; round < 60; round++)
        {
            // Several map entries are fine here because the final comparison is between messages,
            // where map order does not count.
            var (message, _) = RandomMessage(rng, maxMapEntries: 4);
            var hex = Convert.ToHexString(message.ToByteArray());
            // The reference output is a bare body, so a header is joined on before decoding, and
            // the eight leading bytes are cut off again after encoding.
            var back = _mLua.Single($"""
                local _, _, t = CSHelper.DecodeToSlua(header({_mId}) .. unhex("{hex}"))
                return hex(CSHelper.EncodeFromSluaRaw({_mId}, 0, t):sub(9))
                """);
            Assert.Equal(message, AllTypes.Parser.ParseFrom(Convert.FromHexString(back)));
        }
    }

    [Fact]
    public void Decoded_values_have_the_lua_types_scripts_expect()
    {
        var message = new AllTypes
        {
            FUint64 = ulong.MaxValue,
            FFixed32 = 0x8000_0001u,
            FUint32 = uint.MaxValue,
            FSint64 = long.MinValue,
            FFloat = 1.5f,
            FBool = true,
            FColor = AllTypes.Types.Color.Blue,
            FString = "月光",
            MUint32String = { [4000000000u] = "big" },
            MInt64Sub = { [-5] = new Sub { Id = 3 } },
            MBoolBytes = { [true] = ByteString.CopyFrom(1, 2) },
        };
        var r = _mLua.Run($"""
            local _, _, t = CSHelper.DecodeToSlua(header({_mId}) .. unhex("{Convert.ToHexString(message.ToByteArray())}"))
            return t.f_uint64, t.f_fixed32, t.f_uint32, t.f_sint64 == math.mininteger, math.type(t.f_float), t.f_float,
                t.f_bool, t.f_color, t.f_string, t.m_uint32_string[4000000000], t.m_int64_sub[-5].id,
                hex(t.m_bool_bytes[true]), t.f_sub, #t.r_int32
            """);
        // Lua integers are signed 64-bit, so ulong.MaxValue arrives as -1, while the 32-bit
        // unsigned values fit and stay positive: 0x80000001 is 2147483649. An unset sub-message is
        // nil, but an unset list is an empty table of length 0.
        Assert.Equal(["-1", "2147483649", "4294967295", "true", "float", "1.5", "true", "7", "月光", "big", "3", "0102", "nil", "0"], r);
    }

    // ---- random messages, built twice: as the reference object and as Lua source

    private static (AllTypes Message, string Lua) RandomMessage(Random rng, int maxMapEntries)
    {
        // Each step below sets a field on the object and appends the same value to the Lua text,
        // so the two must be changed together. Scalar fields are each filled two times out of
        // three.
        var m = new AllTypes();
        var lua = new StringBuilder("{");
        // The reference leaves out fields that hold their default, so the Lua table does too.
        void Field(string name, string value)
        {
            if (value is "(0)" or "(0.0)" or "(-0.0)" or "unhex(\"\")") return;
            lua.Append(name).Append(" = ").Append(value).Append(", ");
        }

        if (rng.Next(3) > 0) { m.FDouble = Dbl(rng); Field("f_double", Num(m.FDouble)); }
        if (rng.Next(3) > 0) { m.FFloat = Flt(rng); Field("f_float", Num(m.FFloat)); }
        if (rng.Next(3) > 0) { m.FInt64 = I64(rng); Field("f_int64", Int(m.FInt64)); }
        // Unsigned 64-bit values go to Lua as the signed number with the same bits, so
        // ulong.MaxValue is written as (-1).
        if (rng.Next(3) > 0) { m.FUint64 = (ulong)I64(rng); Field("f_uint64", Int((long)m.FUint64)); }
        if (rng.Next(3) > 0) { m.FInt32 = I32(rng); Field("f_int32", Int(m.FInt32)); }
        if (rng.Next(3) > 0) { m.FFixed64 = (ulong)I64(rng); Field("f_fixed64", Int((long)m.FFixed64)); }
        if (rng.Next(3) > 0) { m.FFixed32 = (uint)I32(rng); Field("f_fixed32", Int(m.FFixed32)); }
        if (rng.Next(3) > 0) { m.FBool = true; Field("f_bool", "true"); }
        if (rng.Next(3) > 0) { m.FString = Text(rng); Field("f_string", Str(m.FString)); }
        // An empty Sub still counts as a set field, and its text "{}" is not among those Field
        // leaves out, so both sides keep it.
        if (rng.Next(3) > 0) { m.FSub = RandomSub(rng, out var s); Field("f_sub", s); }
        if (rng.Next(3) > 0) { m.FBytes = Bytes(rng); Field("f_bytes", Bin(m.FBytes)); }
        if (rng.Next(3) > 0) { m.FUint32 = (uint)I32(rng); Field("f_uint32", Int(m.FUint32)); }
        if (rng.Next(3) > 0) { m.FColor = AllTypes.Types.Color.Blue; Field("f_color", "7"); }
        if (rng.Next(3) > 0) { m.FSfixed32 = I32(rng); Field("f_sfixed32", Int(m.FSfixed32)); }
        if (rng.Next(3) > 0) { m.FSfixed64 = I64(rng); Field("f_sfixed64", Int(m.FSfixed64)); }
        if (rng.Next(3) > 0) { m.FSint32 = I32(rng); Field("f_sint32", Int(m.FSint32)); }
        if (rng.Next(3) > 0) { m.FSint64 = I64(rng); Field("f_sint64", Int(m.FSint64)); }
        // The upper bound is exclusive: this draws 1 or 2, never the default 0.
        if (rng.Next(3) > 0) { m.FMood = (Mood)rng.Next(1, 3); Field("f_mood", Int((int)m.FMood)); }

        // Empty lists are left out on both sides: the reference writes nothing for them.
        Repeated(rng, lua, "r_double", m.RDouble, Dbl, Num);
        Repeated(rng, lua, "r_float", m.RFloat, Flt, v => Num(v));
        Repeated(rng, lua, "r_int64", m.RInt64, I64, Int);
        Repeated(rng, lua, "r_uint64", m.RUint64, r => (ulong)I64(r), v => Int((long)v));
        Repeated(rng, lua, "r_int32", m.RInt32, I32, v => Int(v));
        Repeated(rng, lua, "r_fixed64", m.RFixed64, r => (ulong)I64(r), v => Int((long)v));
        Repeated(rng, lua, "r_fixed32", m.RFixed32, r => (uint)I32(r), v => Int(v));
        Repeated(rng, lua, "r_bool", m.RBool, r => r.Next(2) == 0, v => v ? "true" : "false");
        Repeated(rng, lua, "r_string", m.RString, Text, Str);
        Repeated(rng, lua, "r_bytes", m.RBytes, Bytes, Bin);
        Repeated(rng, lua, "r_uint32", m.RUint32, r => (uint)I32(r), v => Int(v));
        Repeated(rng, lua, "r_color", m.RColor, r => r.Next(2) == 0 ? AllTypes.Types.Color.Red : AllTypes.Types.Color.None, v => Int((int)v));
        Repeated(rng, lua, "r_sfixed32", m.RSfixed32, I32, v => Int(v));
        Repeated(rng, lua, "r_sfixed64", m.RSfixed64, I64, Int);
        Repeated(rng, lua, "r_sint32", m.RSint32, I32, v => Int(v));
        Repeated(rng, lua, "r_sint64", m.RSint64, I64, Int);
        if (rng.Next(3) > 0)
        {
            // One to three elements; an empty Sub stays in the list as "{}", since dropping it
            // would change the element count.
            lua.Append("r_sub = {");
            for (int i = rng.Next(1, 4); i > 0; i--)
            {
                m.RSub.Add(RandomSub(rng, out var s));
                lua.Append(s).Append(", ");
            }
            lua.Append("}, ");
        }

        Map(rng, lua, maxMapEntries, "m_string_int32", m.MStringInt32, Text, Str, I32, v => Int(v));
        // The text from RandomSub is discarded because Map derives it from the value through
        // SubLua.
        Map(rng, lua, maxMapEntries, "m_int64_sub", m.MInt64Sub, I64, Int, r => RandomSub(r, out _), SubLua);
        Map(rng, lua, maxMapEntries, "m_uint32_string", m.MUint32String, r => (uint)I32(r), v => Int(v), Text, Str);
        Map(rng, lua, maxMapEntries, "m_bool_bytes", m.MBoolBytes, r => r.Next(2) == 0, v => v ? "true" : "false", Bytes, Bin);
        Map(rng, lua, maxMapEntries, "m_sint32_double", m.MSint32Double, I32, v => Int(v), Dbl, Num);
        Map(rng, lua, maxMapEntries, "m_fixed64_mood", m.MFixed64Mood, r => (ulong)I64(r), v => Int((long)v), r => (Mood)r.Next(3), v => Int((int)v));

        return (m, lua.Append('}').ToString());
    }

    private static Sub RandomSub(Random rng, out string lua)
    {
        var s = new Sub();
        if (rng.Next(2) == 0) s.Id = I32(rng);
        if (rng.Next(2) == 0) s.Label = Text(rng);
        for (int i = rng.Next(3); i > 0; i--) s.Marks.Add(I64(rng));
        // The text is made from the finished object, so a field that happened to draw its default
        // is absent from it.
        lua = SubLua(s);
        return s;
    }

    /// <summary>
    /// Writes only fields that differ from their defaults. A Sub with none gives exactly "{}", the
    /// form IsDefault looks for.
    /// </summary>
    private static string SubLua(Sub s)
    {
        var sb = new StringBuilder("{");
        if (s.Id != 0) sb.Append("id = ").Append(Int(s.Id)).Append(", ");
        if (s.Label.Length > 0) sb.Append("label = ").Append(Str(s.Label)).Append(", ");
        if (s.Marks.Count > 0) sb.Append("marks = {").Append(string.Join(", ", s.Marks.Select(Int))).Append("}, ");
        return sb.Append('}').ToString();
    }

    private static void Repeated<T>(Random rng, StringBuilder lua, string name, Google.Protobuf.Collections.RepeatedField<T> list,
        Func<Random, T> make, Func<T, string> text)
    {
        // A third of the lists stay empty and get no Lua entry; the rest have one to four items.
        // Default items such as 0 or an empty string are kept, because list elements are encoded
        // whatever their value.
        if (rng.Next(3) == 0) return;
        var items = new List<string>();
        for (int i = rng.Next(1, 5); i > 0; i--)
        {
            var v = make(rng);
            list.Add(v);
            items.Add(text(v));
        }
        lua.Append(name).Append(" = {").Append(string.Join(", ", items)).Append("}, ");
    }

    private static void Map<TK, TV>(Random rng, StringBuilder lua, int maxEntries, string name, Google.Protobuf.Collections.MapField<TK, TV> map,
        Func<Random, TK> key, Func<TK, string> keyText, Func<Random, TV> value, Func<TV, string> valueText) where TK : notnull
    {
        if (rng.Next(3) == 0) return;
        var items = new List<string>();
        // maxEntries limits the draws, and skipped draws are not repeated, so the map can end up
        // smaller or even empty. Skipping a key already present keeps the object and the Lua table
        // on the same value for it.
        for (int i = rng.Next(1, maxEntries + 1); i > 0; i--)
        {
            var k = key(rng);
            var v = value(rng);
            // The reference also leaves defaults out of map entries (other writers keep them);
            // entries holding one would differ in bytes, not in meaning.
            if (map.ContainsKey(k) || IsDefault(keyText(k)) || IsDefault(valueText(v))) continue;
            map[k] = v;
            items.Add("[" + keyText(k) + "] = " + valueText(v));
        }
        lua.Append(name).Append(" = {").Append(string.Join(", ", items)).Append("}, ");
    }

    /// <summary>
    /// Works on the Lua text, so it must list each spelling that Int, Num, Str, Bin, SubLua and the
    /// bool lambdas give a default.
    /// </summary>
    private static bool IsDefault(string luaText) => luaText is "(0)" or "(0.0)" or "(-0.0)" or "false" or "unhex(\"\")" or "{}";

    /// <summary>
    /// Values around varint and integer width limits: 127 is the largest that fits one varint byte,
    /// 128 needs two.
    /// </summary>
    private static readonly long[] Edges = [0, 1, -1, 127, 128, 300, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue, long.MinValue];

    /// <summary>
    /// One draw in four is an edge value. The others are shifted right by 0 to 63 bits, which keeps
    /// the sign and spreads the sizes; without the shift nearly all would be huge.
    /// </summary>
    private static long I64(Random r) => r.Next(4) == 0 ? Edges[r.Next(Edges.Length)] : r.NextInt64(long.MinValue, long.MaxValue) >> r.Next(64);

    /// <summary>
    /// The cast keeps the low 32 bits: uint.MaxValue becomes -1 and long.MinValue becomes 0.
    /// </summary>
    private static int I32(Random r) => (int)I64(r);

    /// <summary>
    /// A quarter are zero to exercise defaults; the others stay within 5e10 either way, so no
    /// infinity or NaN reaches Num, which could not write one as a Lua number.
    /// </summary>
    private static double Dbl(Random r) => r.Next(4) == 0 ? 0.0 : (r.NextDouble() - 0.5) * Math.Pow(10, r.Next(-5, 12));

    private static float Flt(Random r) => (float)Dbl(r);

    private static string Text(Random r)
    {
        // The pool mixes characters of several UTF-8 bytes with a quote, a backslash and a line
        // break. None is half of a surrogate pair, so a random pick is valid text.
        const string pool = "abcxyz019 _-月光宿主\"\\\n";
        var chars = new char[r.Next(0, 9)];
        for (int i = 0; i < chars.Length; i++) chars[i] = pool[r.Next(pool.Length)];
        return new string(chars);
    }

    private static ByteString Bytes(Random r)
    {
        var b = new byte[r.Next(0, 6)];
        r.NextBytes(b);
        return ByteString.CopyFrom(b);
    }

    /// <summary>
    /// Lua reads a negative literal as a minus applied to a positive number, and
    /// 9223372036854775808 is too big for an integer and would turn into a float. The smallest
    /// value therefore goes by name.
    /// </summary>
    private static string Int(long v) => v == long.MinValue ? "math.mininteger" : "(" + v.ToString(CultureInfo.InvariantCulture) + ")";

    // "R" round-trips exactly; Lua reads a decimal with a point or exponent as a float.
    private static string Num(double v)
    {
        var s = v.ToString("R", CultureInfo.InvariantCulture);
        // 5 becomes "(5.0)", since a bare 5 would be a Lua integer, while "1E-05" already reads as
        // a float.
        return "(" + (s.Contains('.') || s.Contains('E') ? s : s + ".0") + ")";
    }

    /// <summary>
    /// Hex avoids escaping quotes, backslashes and line breaks in Lua source: "月" becomes
    /// unhex("E69C88").
    /// </summary>
    private static string Str(string s) => "unhex(\"" + Convert.ToHexString(Encoding.UTF8.GetBytes(s)) + "\")";

    private static string Bin(ByteString b) => "unhex(\"" + Convert.ToHexString(b.ToByteArray()) + "\")";
}
