/*
 * Exercises the codec between Lua tables and protobuf bytes in both directions. The constructor
 * loads one schema, and the helpers run short Lua chunks that encode a table to hex or decode a
 * hex body, so expected bytes can be worked out by hand. Encoded data starts with eight header
 * bytes, index then message id, which the helpers strip or add. The later tests cover malformed
 * input, bad calls, and the state of the Lua stack and registry afterwards. The last two call the
 * codec from host code and run it under garbage collection.
 */
using global::Proto;
using Moonhost.Lua.Tests;

namespace Moonhost.Runtime.Tests.Proto;

/// <summary>The Lua table codec through CSHelper, on small schemas whose bytes are checked by hand.</summary>
[Collection(ProtoCollection.Name)]
public sealed class ProtoSluaTests : IDisposable
{
    /// <summary>
    /// T has a field for each shape the byte tests need, and Tree contains itself both as a list
    /// and as a single field, for the depth tests. The message named with one non-ASCII letter
    /// hashes to 258, small enough to show the byte order in the header. G holds a group, which the
    /// codec refuses.
    /// </summary>
    private const string Schema = """
        syntax = "proto3";
        message Sub {
            int32 x = 1;
        }
        message T {
            int32 a = 1;
            string s = 2;
            repeated int32 r = 3;
            map<string, int32> m = 4;
            Sub sub = 5;
            uint64 big = 6;
            map<int64, int32> by64 = 7;
            map<uint32, string> by32 = 8;
            repeated string names = 9;
            bytes raw = 10;
            bool flag = 11;
            repeated Sub subs = 12;
        }
        message Tree {
            int32 v = 1;
            repeated Tree kids = 2;
            string name = 3;
            Tree next = 4;
        }
        message Ă {
            int32 a = 1;
        }
        message G {
            group old = 1;
        }
        """;

    private readonly ProtoTestKit _mKit = new();
    private readonly LuaTestState _mLua = new();
    /// <summary>
    /// The id depends on the name alone, so it can be computed here, before the constructor body
    /// loads the schema.
    /// </summary>
    private readonly uint _t = ProtoMgr.BKDRHash("T");
    private readonly uint _tree = ProtoMgr.BKDRHash("Tree");

    public ProtoSluaTests() => _mKit.LoadText(Schema);

    public void Dispose()
    {
        _mLua.Dispose();
        _mKit.Dispose();
    }

    /// <summary>
    /// Lua strings count from 1, so sub(9) drops the eight header bytes and leaves the body.
    /// </summary>
    private string Encode(string table) => _mLua.Single($"return hex(CSHelper.EncodeFromSluaRaw({_t}, 0, {table}):sub(9))");

    /// <summary>Decodes the hex body as T and evaluates <paramref name="expr"/> on the table t.</summary>
    private string[] Decode(string hexBody, string expr) =>
        _mLua.Run($"local _, _, t = CSHelper.DecodeToSlua(header({_t}) .. unhex(\"{hexBody}\")) return {expr}");

    [Fact]
    public void An_empty_body_gives_defaults_and_no_nested_message()
    {
        // Absent scalars read as their defaults, and absent lists and maps as empty tables, so a
        // script can index or count them without a check. Only a single nested message stays nil.
        var r = _mLua.Run($"""
            local idx, id, t, len = CSHelper.DecodeToSlua(header({_t}, 9))
            local n = 0
            for _ in pairs(t.m) do n = n + 1 end
            return idx, id, len, t.a, math.type(t.a), t.s, #t.r, n, t.sub, t.big, t.flag, t.raw, type(t.subs)
            """);
        Assert.Equal(["9", _t.ToString(), "0", "0", "integer", "", "0", "0", "nil", "0", "false", "", "table"], r);
    }

    [Fact]
    public void Packed_blocks_are_joined_and_unpacked_elements_are_accepted_too()
    {
        // 1A 03 01 02 03 | 1A 02 04 05 : two packed blocks; 18 06 | 18 07 : the same field unpacked
        Assert.Equal(["5", "1,2,3,4,5"], Decode("1A030102031A020405", "#t.r, table.concat(t.r, ',')"));
        Assert.Equal(["3", "6,7,8"], Decode("180618071808", "#t.r, table.concat(t.r, ',')"));
        // Mixed forms keep the order on the wire: 1, then the unpacked 6, then 2 and 3.
        Assert.Equal(["4", "1,6,2,3"], Decode("1A010118061A020203", "#t.r, table.concat(t.r, ',')"));
        // The unpacked tag 18 differs from the tag 1A under which the field is registered, so it
        // must not fall through to the handling of unknown fields.
        Assert.DoesNotContain(_mKit.Warnings, w => w.Contains("字段模板或字段wire错误"));
    }

    /// <summary>
    /// A value that is present is written even when it equals the default, so a = 0 gives 08 00,
    /// while nil writes nothing. Negative int32 values are sign-extended to 64 bits and take ten
    /// varint bytes. 300 splits into AC 02. Strings and messages in a list repeat their tag for
    /// each element, and numbers share one packed block.
    /// </summary>
    [Theory]
    [InlineData("{ r = {} }", "1A00")]
    [InlineData("{ r = nil }", "")]
    [InlineData("{ a = 0 }", "0800")]
    [InlineData("{ a = nil, s = '' }", "1200")]
    [InlineData("{ flag = false }", "5800")]
    [InlineData("{ big = -1 }", "30FFFFFFFFFFFFFFFFFF01")]
    [InlineData("{ a = -1 }", "08FFFFFFFFFFFFFFFFFF01")]
    [InlineData("{ a = 2.0, s = 1.5 }", "0802120331 2E35")]
    [InlineData("{ r = { 1, 300 } }", "1A0301AC02")]
    [InlineData("{ names = { 'a', 'bc' } }", "4A01614A026263")]
    [InlineData("{ subs = { {}, { x = 1 } } }", "62006202 0801")]
    [InlineData("{ sub = { x = 150 } }", "2A03089601")]
    [InlineData("{ a = 'oops', s = 'kept' }", "12046B657074")]
    public void Tables_encode_to_these_bytes(string table, string hex) =>
        Assert.Equal(hex.Replace(" ", ""), Encode(table));

    [Fact]
    public void A_wrong_scalar_type_leaves_the_field_out_and_logs()
    {
        // Unlike a list, map or message field of the wrong type, which raises an error, a wrong
        // scalar is only logged, and encoding goes on with the other fields.
        Assert.Equal("", Encode("{ a = {}, flag = 1 }"));
        Assert.Contains(_mKit.Warnings, w => w.StartsWith("EncodeInt32 Error False [Tag=8, Name=a"));
    }

    // Values the field cannot hold as given: never written changed, one error per field per run.
    [Theory]
    [InlineData("{ a = 2^40 // 1 | 0 }", "", "a", "数值超出字段范围")]
    [InlineData("{ a = 4294967297 }", "", "a", "数值超出字段范围")]
    [InlineData("{ a = 1.5, s = 'ok' }", "12026F6B", "a", "整数字段的值不是整数")]
    [InlineData("{ big = 0.25 }", "", "big", "整数字段的值不是整数")]
    [InlineData("{ s = true }", "", "s", "EncodeString Error")]
    [InlineData("{ raw = {} }", "", "raw", "EncodeBytes Error")]
    [InlineData("{ r = { 1, 2.5, 3 } }", "1A020103", "r", "整数字段的值不是整数")]
    [InlineData("{ a = 7, colour = 1 }", "0807", "colour", "消息没有这个字段")]
    [InlineData("{ [1] = 5 }", "", "[1]", "消息没有这个字段")]
    public void A_value_the_field_cannot_hold_is_left_out_with_one_error_naming_message_and_field(string table, string hex, string field, string text)
    {
        Assert.Equal(hex, Encode(table));
        // The second call must give the same bytes but add no second error, which Assert.Single
        // then confirms.
        Assert.Equal(hex, Encode(table));
        var one = Assert.Single(_mKit.Lines, l => l.Kind == ProtoLog.Kind.Error);
        Assert.Contains(text, one.Text);
        Assert.Contains("T", one.Text);
        Assert.Contains(field, one.Text);
    }

    [Fact]
    public void Header_is_index_then_id_little_endian()
    {
        uint id = ProtoMgr.BKDRHash("Ă");
        Assert.Equal(258u, id);
        // The index 1 is 01 00 00 00, and the id 258 is 0x0102, so its low byte 02 comes first.
        Assert.Equal("0100000002010000", _mLua.Single($"return hex(CSHelper.EncodeFromSluaRaw({id}, 1, {{}}))"));
        Assert.Equal("FFFFFFFF02010000", _mLua.Single($"return hex(CSHelper.EncodeFromSluaRaw({id}, -1, {{}}))"));
    }

    [Fact]
    public void String_keyed_map_writes_entries_with_tags_10_and_16_and_reads_back()
    {
        var hex = Encode("{ m = { a = 1, b = 2 } }");
        // An entry is 22 05, then the key as 0A 01 61 and the value as 10 01. Lua does not fix the
        // order in which pairs visits string keys, so both orders are accepted below.
        var entries = new[] { "22050A0161" + "1001", "22050A0162" + "1002" };
        Assert.True(hex == entries[0] + entries[1] || hex == entries[1] + entries[0], hex);
        Assert.Equal(["1", "2"], Decode(hex, "t.m.a, t.m.b"));
    }

    [Fact]
    public void Integer_map_keys_decode_as_integers()
    {
        // 4000000000 lies above the int32 maximum and would come back negative if a uint32 key
        // were read as signed. The keys -7 and 1 << 40 check the sign and the full width of int64
        // keys.
        var r = _mLua.Run($$"""
            local bytes = CSHelper.EncodeFromSluaRaw({{_t}}, 0, { by64 = { [-7] = 1, [1 << 40] = 2 }, by32 = { [0] = 'z', [4000000000] = 'x', [5] = 'y' } })
            local _, _, t = CSHelper.DecodeToSlua(bytes)
            return t.by64[-7], t.by64[1 << 40], math.type(next(t.by64)), t.by32[0], t.by32[4000000000], t.by32[5], t.by32[-1]
            """);
        Assert.Equal(["1", "2", "integer", "z", "x", "y", "nil"], r);
    }

    [Fact]
    public void Map_entries_missing_key_or_value_take_defaults()
    {
        // 22 03 10 05 : entry with value 5 and no key; 22 03 0A 01 63 : key "c" and no value
        Assert.Equal(["5", "0"], Decode("220210052203" + "0A0163", "t.m[''], t.m.c"));
    }

    [Fact]
    public void Uint64_all_ones_reads_as_minus_one()
    {
        // Lua integers are signed 64-bit, so the bits are kept and only the reading changes. This
        // mirrors encoding, where big = -1 writes these same bytes.
        Assert.Equal(["-1", "integer"], Decode("30FFFFFFFFFFFFFFFFFF01", "t.big, math.type(t.big)"));
    }

    [Fact]
    public void Strings_are_valid_utf8_and_bytes_stay_raw()
    {
        // The byte FF is not valid UTF-8. In the string field it turns into U+FFFD, which is EF BF
        // BD, and in the bytes field it passes through untouched.
        Assert.Equal(["61EFBFBD62", "61FF62"], Decode("120361FF62" + "520361FF62", "hex(t.s), hex(t.raw)"));
    }

    [Fact]
    public void Unknown_fields_are_skipped_with_a_warning()
    {
        // field 20 varint, field 21 fixed64, field 22 length-delimited, field 23 group, then a = 3
        Assert.Equal(["3"], Decode("A00101" + "A9010102030405060708" + "B20102AAAA" + "BB01 0801 BC01".Replace(" ", "") + "0803", "t.a"));
        Assert.Equal(4, _mKit.Warnings.Count(w => w.StartsWith("[Proto to Slua] 字段模板或字段wire错误, msg = T")));
    }

    [Fact]
    public void A_recursive_message_keeps_each_levels_seen_fields_apart()
    {
        // outer: name "o", kids = { { v = 2 } }; the inner level has no name, the outer no v
        var r = Tree_("return t.name, t.v, t.kids[1].name, t.kids[1].v, #t.kids[1].kids",
            "{ name = 'o', kids = { { v = 2 } } }");
        Assert.Equal(["o", "0", "", "2", "0"], r);
    }

    [Fact]
    public void Seen_fields_survive_nesting_deeper_than_the_seen_bits()
    {
        // 60 levels through `next`, each with v = its depth; only the outermost has a name.
        var r = Tree_("""
            local ok, n = true, 0
            local node = t
            while node do
              n = n + 1
              if node.v ~= n then ok = false end
              node = node.next
            end
            return ok, n, t.name
            """, "(function() local root = { name = 'top' } local cur = root for i = 1, 60 do cur.v = i if i < 60 then cur.next = {} cur = cur.next end end return root end)()");
        Assert.Equal(["true", "60", "top"], r);
    }

    /// <summary>
    /// The first parameter is a run of Lua statements that has to end in its own return; the
    /// decoded message is available to it as t.
    /// </summary>
    private string[] Tree_(string expr, string table) => _mLua.Run($"""
        local bytes = CSHelper.EncodeFromSluaRaw({_tree}, 0, {table})
        local _, _, t = CSHelper.DecodeToSlua(bytes)
        {expr}
        """);

    /// <summary>
    /// The bodies are decoded as Tree. In the nested overrun, the inner string claims 5 bytes while
    /// its message has only 1 left; the buffer does hold them, so the check must use the end of the
    /// nested message. 0C is an end-group with no start, 0F carries wire type 7, and 14 closes
    /// group 2 while group 1 is open.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies()
    {
        // 10,000 nested `next` levels: 22 len 22 len ... written from the inside out.
        var nested = new List<byte>();
        // A length prefix needs the size of what follows, so each round wraps the bytes built so
        // far: 22 00, then 22 02 22 00, and so on.
        for (int i = 0; i < 10_000; i++)
        {
            var len = Varint((ulong)nested.Count);
            nested.InsertRange(0, [0x22, .. len]);
        }
        return new()
        {
            { "truncated varint", "08FF" },
            { "overlong varint", "08FFFFFFFFFFFFFFFFFFFF01" },
            { "length past the end", "1205616263" },
            { "nested length overrun", "2203" + "1A05" + "6162636465" },
            { "field number zero", "0001" },
            { "stray end-group", "0C" },
            { "invalid wire type", "0F00" },
            { "unterminated group", "0B0801" },
            { "mismatched end-group", "0B0801 14".Replace(" ", "") },
            { "truncated fixed64", "21010203" },
            { "10,000 levels", Convert.ToHexString(nested.ToArray()) },
        };
    }

    private static byte[] Varint(ulong v)
    {
        var b = new List<byte>();
        // Emits the low seven bits first, with the high bit set while more follow: 300 gives AC
        // and then 02. Zero skips the loop and still yields one byte.
        while (v >= 0x80) { b.Add((byte)(v | 0x80)); v >>= 7; }
        b.Add((byte)v);
        return [.. b];
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public void Malformed_bodies_raise_a_lua_error_and_leave_the_state_clean(string why, string hexBody)
    {
        // Both counts are taken before the failing call, so values left on the stack or references
        // left in the registry show up at the end.
        int top = _mLua.Top;
        int refs = _mLua.State.CountRegistryReferences();
        // The second decode runs in the same state right after the failure, to prove that the
        // codec still works there.
        var r = _mLua.Run($"""
            local ok, err = pcall(CSHelper.DecodeToSlua, header({_tree}) .. unhex("{hexBody}"))
            local _, _, t = CSHelper.DecodeToSlua(header({_tree}) .. unhex("0805"))
            return ok, err, t.v
            """);
        Assert.Equal("false", r[0]);
        Assert.Contains("[Proto to Slua] buffer 解析异常,\ne = ", r[1]);
        // The codec's text must start at the beginning of the error or directly after the first ":
        // ", so at most one position prefix may stand before it.
        Assert.True(r[1].IndexOf("[Proto to Slua]", StringComparison.Ordinal) <= r[1].IndexOf(": ", StringComparison.Ordinal) + 2, why);
        Assert.Equal("5", r[2]);
        Assert.Equal(top, _mLua.Top);
        Assert.Equal(refs, _mLua.State.CountRegistryReferences());
    }

    [Fact]
    public void Random_bodies_never_escape_as_anything_but_a_lua_error()
    {
        var rng = new Random(99);
        // Starts from a valid body with lists, strings and nesting, so that a changed byte often
        // lands on a tag or a length deep inside.
        var seed = _mLua.Single($$"""return hex(CSHelper.EncodeFromSluaRaw({{_tree}}, 0, { v = 1, name = 'n', kids = { { v = 2, kids = { {} } }, { name = 'k' } }, next = { v = 9 } }):sub(9))""");
        var good = Convert.FromHexString(seed);
        int refs = _mLua.State.CountRegistryReferences();
        for (int i = 0; i < 300; i++)
        {
            var bytes = (byte[])good.Clone();
            for (int m = rng.Next(1, 4); m > 0; m--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            // Every fourth body is also cut short, possibly to nothing, because the upper bound of
            // Next is exclusive.
            if (i % 4 == 0) bytes = bytes[..rng.Next(bytes.Length)];
            var r = _mLua.Run($"local ok, e = pcall(CSHelper.DecodeToSlua, header({_tree}) .. unhex(\"{Convert.ToHexString(bytes)}\")) return ok or e");
            // A mutation may still be valid protobuf, so success is allowed. What is ruled out is
            // an error that lacks the codec's own prefix.
            Assert.True(r[0] == "true" || r[0].Contains("[Proto to Slua]"), r[0]);
        }
        // Compared once after 300 runs, so even a rare leaked reference is caught.
        Assert.Equal(refs, _mLua.State.CountRegistryReferences());
    }

    /// <summary>
    /// Each call runs with T, TREE and G bound to message ids. The table that holds itself can only
    /// end through the depth limit. The group row for decoding has an empty body, so the refusal
    /// comes from the schema and not from the data. The failing __index shows that an error raised
    /// by script code inside the codec reaches the caller with its own text.
    /// </summary>
    public static TheoryData<string, string, string> EncodeErrors => new()
    {
        { "unknown id", "CSHelper.EncodeFromSluaRaw(12345, 0, {})", "[Slua to Proto] 未定义的消息编号, MsgID = 12345" },
        { "not a table", "CSHelper.EncodeFromSluaRaw(T, 0, 'x')", "[Slua to Proto] 消息数据必须是 table" },
        { "repeated holding a string", "CSHelper.EncodeFromSluaRaw(T, 0, { r = 'abc' })", "[Slua to Proto] 字段必须是 table, name = r" },
        { "map holding a number", "CSHelper.EncodeFromSluaRaw(T, 0, { m = 5 })", "[Slua to Proto] 字段必须是 table, name = m" },
        { "message holding a number", "CSHelper.EncodeFromSluaRaw(T, 0, { sub = 5 })", "[Slua to Proto] 嵌套msg字段必须是 table, name = sub" },
        { "table holding itself", "local t = {} t.next = t CSHelper.EncodeFromSluaRaw(TREE, 0, t)", "[Slua to Proto] 消息嵌套超过 100 层" },
        { "failing __index", "CSHelper.EncodeFromSluaRaw(T, 0, setmetatable({}, { __index = function() error('boom') end }))", "boom" },
        { "group field", "CSHelper.EncodeFromSluaRaw(G, 0, { old = 1 })", "[Slua to Proto] EncodeGroup 已废弃" },
        { "group on decode", "CSHelper.DecodeToSlua(header(G))", "[Proto to Slua] DecodeGroup 已废弃" },
        { "decode unknown id", "CSHelper.DecodeToSlua(header(777))", "[Proto to Slua] 未定义的消息编号, MsgID = 777" },
        { "decode of a number", "CSHelper.DecodeToSlua(5)", "[Proto to Slua] DecodeToSlua 的参数不是 NetMsgData" },
    };

    [Theory]
    [MemberData(nameof(EncodeErrors))]
    public void Bad_calls_raise_lua_errors_with_the_cause(string why, string call, string expected)
    {
        int top = _mLua.Top;
        // The call is wrapped in a function because some rows are several statements, which pcall
        // could not take as an argument.
        var r = _mLua.Run($"""
            local T, TREE, G = {_t}, {_tree}, {ProtoMgr.BKDRHash("G")}
            local ok, err = pcall(function() {call} end)
            return ok, err
            """);
        Assert.Equal("false", r[0]);
        Assert.Contains(expected, r[1]);
        Assert.Equal(top, _mLua.Top);
        Assert.NotNull(why);
    }

    [Fact]
    public void Fields_are_read_through_index_metamethods()
    {
        // The table itself is empty, so a raw read would encode nothing; 08 07 proves that the
        // metatable was consulted.
        Assert.Equal("0807", Encode("setmetatable({}, { __index = { a = 7 } })"));
    }

    // Host code may call the codec on any state, outside a host call too: each state keeps its
    // own field names, and both directions leave the stack as they found it however many values a
    // message puts there.
    [Fact]
    public void Host_code_calls_leave_the_stack_as_they_found_it_in_every_state()
    {
        using var other = new LuaTestState();
        foreach (var lua in new[] { _mLua, other })
        {
            var stack = lua.State.Stack;
            // With 3000 children, encoding and decoding handle far more values than the 20 free
            // slots Lua guarantees a C function, so the codec has to manage its stack space.
            lua.State.DoString("big = { v = 1, kids = {} } for i = 1, 3000 do big.kids[i] = { v = i, name = 'k' .. i } end", "t");
            // 42 is a marker below the argument; finding it unchanged at the end shows that
            // nothing beneath the codec's own values was overwritten.
            stack.PushInteger(42);
            stack.GetGlobal("big");
            int top = stack.Top;
            var bytes = ProtoSlua.EncodeFromSluaRaw(lua.L, _tree, 7, -1).ToArray();
            Assert.Equal(top, stack.Top);
            // This overload takes the id as an argument and only the body as bytes, hence the
            // skipped eight-byte header. It leaves exactly one new value on the stack, the decoded
            // table.
            ProtoSlua.DecodeToSlua(lua.L, _tree, bytes.AsSpan(8));
            Assert.Equal(top + 1, stack.Top);
            stack.SetGlobal("back");
            Assert.Equal(["3000", "k3000", "1"], lua.Run("return #back.kids, back.kids[3000].name, back.v"));
            Assert.Equal(42L, stack.ToInteger(top - 1));
            // Removes the marker and the source table; SetGlobal has already taken the decoded
            // one.
            stack.Pop(2);
        }
    }

    // Lua finalizers run inside the codec's allocating calls and call back into the host, while
    // collections requested from another thread catch the script thread anywhere in a codec call.
    // An allocating call made without the GC transition, or a call left in the wrong mode, ends
    // the process here.
    [Fact]
    public void Codec_calls_survive_finalizers_that_call_the_host_and_collections_from_another_thread()
    {
        int finalized = 0;
        _mLua.State.RegisterFunction("touch", _ =>
        {
            finalized++;
            return 0;
        });
        using var pressure = new CollectionPressure();
        // len is measured on a table that was decoded and encoded again, because decoding fills in
        // defaults, which are then written out. Each round adds the 2 from kids[1].v plus that
        // length. The index i changes per round but not the size, since the header is always eight
        // bytes, so the total must be 20000 * (2 + len).
        var r = _mLua.Run($$"""
            local finalizer = { __gc = function() touch() end }
            local msg = { v = 1, name = 'n', kids = { { v = 2, kids = { {} } }, { name = 'k' } }, next = { v = 9 } }
            local bytes = CSHelper.EncodeFromSluaRaw({{_tree}}, 0, msg)
            local len = #CSHelper.EncodeFromSluaRaw({{_tree}}, 0, select(3, CSHelper.DecodeToSlua(bytes)))
            local sum = 0
            for i = 1, 20000 do
                setmetatable({}, finalizer)
                local _, _, t = CSHelper.DecodeToSlua(bytes)
                sum = sum + t.kids[1].v + #CSHelper.EncodeFromSluaRaw({{_tree}}, i, t)
            end
            return sum, 20000 * (2 + len)
            """);
        Assert.Equal(r[1], r[0]);
        // Without this check the test could pass with no finalizer ever run, and so prove nothing
        // about calls back into the host.
        Assert.True(finalized > 0);
    }
}
