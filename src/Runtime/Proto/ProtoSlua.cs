/*
 * Turns protobuf bodies into Lua tables and Lua tables into protobuf bytes, field by field,
 * following the message descriptors. DecodeToSlua and EncodeFromSluaRaw are the ways in: each puts
 * the table of field names just above the caller's stack top, then recurses through
 * DecodeMessageImpl or EncodeMessage, handing that index down. Single values go through two tables
 * of function pointers indexed by field type, built on first use and cached on each field. A
 * decoder that returns has pushed one value; an encoder that returns false has written nothing, so
 * its caller can take the tag back.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using Moonhost.Lua;
using static Moonhost.Lua.Native.LuaNative;

namespace Proto;

/// <summary>
/// Converts protobuf wire bytes to Lua tables and back by walking the descriptors, working on
/// the Lua stack of the calling state.
/// </summary>
public static unsafe class ProtoSlua
{
    /// <summary>Deepest nesting of message tables accepted when encoding (a table holding itself
    /// would otherwise recurse until the process dies).</summary>
    public const int EncodeDepthLimit = 100;

    /// <summary>
    /// Length of both handler tables, which are indexed by the numeric value of FieldType. A type
    /// numbered 20 or above needs a larger value here, or filling the tables would run past their
    /// end. Slots that get no handler stay null and are refused on lookup.
    /// </summary>
    private const int HandlerSlots = 20;
    private const string BufferErrorPrefix = "[Proto to Slua] buffer 解析异常,\ne = ";

    // Decoders push one value: (state, input, whether the field is present, field, stack index of
    // the field names). Encoders write the value at an index: (state, index, its type, writer,
    // field, nesting depth, stack index of the field names); false leaves the field out.
    private static delegate*<IntPtr, ref WireReader, bool, ProtoField, int, void>[]? s_DecodeFuncs;
    private static delegate*<IntPtr, int, int, WireWriter, ProtoField, int, int, bool>[]? s_EncodeFuncs;

    // Per message instance, the stack slot of the table collecting each repeated or map field,
    // indexed by the field's position; pooled because every decode of every message needs one.
    private static readonly Stack<int[]> s_RepeatedFieldTableRefQueue = new();

    /// <summary>
    /// Made on the first encode of each thread, not by an initialiser, because an initialiser on a
    /// ThreadStatic field runs for one thread only and the others would see null.
    /// </summary>
    [ThreadStatic] private static WireWriter? t_Writer;

    // ---- handler tables ----

    public static void InitDecodeFuncMap()
    {
        if (s_DecodeFuncs != null) return;
        var t = new delegate*<IntPtr, ref WireReader, bool, ProtoField, int, void>[HandlerSlots];
        t[(int)FieldType.FT_Double] = &DecodeDouble;
        t[(int)FieldType.FT_Float] = &DecodeFloat;
        t[(int)FieldType.FT_Int64] = &DecodeInt64;
        // Lua integers are signed 64-bit, so unsigned values share the signed decoder and keep
        // their bits: 18446744073709551615 reaches the script as -1.
        t[(int)FieldType.FT_Uint64] = &DecodeInt64;
        t[(int)FieldType.FT_Int32] = &DecodeInt32;
        t[(int)FieldType.FT_FixeD64] = &DecodeFixed64;
        t[(int)FieldType.FT_Fixed32] = &DecodeUFixed32;
        t[(int)FieldType.FT_Bool] = &DecodeBool;
        t[(int)FieldType.FT_String] = &DecodeString;
        t[(int)FieldType.FT_Group] = &DecodeGroup;
        t[(int)FieldType.FT_Message] = &DecodeNestedMessage;
        t[(int)FieldType.FT_Bytes] = &DecodeBytes;
        t[(int)FieldType.FT_Uint32] = &DecodeUint32;
        // Scripts receive an enum as its number, not its name; a number the enum does not declare
        // passes through unchanged.
        t[(int)FieldType.FT_Enum] = &DecodeInt32;
        t[(int)FieldType.FT_Sfixed32] = &DecodeFixed32;
        t[(int)FieldType.FT_Sfixed64] = &DecodeFixed64;
        t[(int)FieldType.FT_Sint32] = &DecodeSint32;
        t[(int)FieldType.FT_Sint64] = &DecodeSint64;
        // Stored only once the table is full, so that nobody finds a table with handlers still
        // missing.
        s_DecodeFuncs = t;
    }

    public static void InitEncodeFuncList()
    {
        if (s_EncodeFuncs != null) return;
        var t = new delegate*<IntPtr, int, int, WireWriter, ProtoField, int, int, bool>[HandlerSlots];
        t[(int)FieldType.FT_Double] = &EncodeDouble;
        t[(int)FieldType.FT_Float] = &EncodeFloat;
        t[(int)FieldType.FT_Int64] = &EncodeInt64;
        t[(int)FieldType.FT_Uint64] = &EncodeInt64;
        t[(int)FieldType.FT_Int32] = &EncodeInt32;
        t[(int)FieldType.FT_FixeD64] = &EncodeFixed64;
        t[(int)FieldType.FT_Fixed32] = &EncodeFixed32;
        t[(int)FieldType.FT_Bool] = &EncodeBool;
        t[(int)FieldType.FT_String] = &EncodeString;
        t[(int)FieldType.FT_Group] = &EncodeGroup;
        t[(int)FieldType.FT_Message] = &EncodeNestedMessage;
        // Text and bytes share one encoder, so text goes out exactly as the script holds it, with
        // no UTF-8 check; only the decoding side repairs broken text.
        t[(int)FieldType.FT_Bytes] = &EncodeString;
        t[(int)FieldType.FT_Uint32] = &EncodeUint32;
        t[(int)FieldType.FT_Enum] = &EncodeEnum;
        t[(int)FieldType.FT_Sfixed32] = &EncodeFixed32;
        t[(int)FieldType.FT_Sfixed64] = &EncodeFixed64;
        t[(int)FieldType.FT_Sint32] = &EncodeSint32;
        t[(int)FieldType.FT_Sint64] = &EncodeSint64;
        s_EncodeFuncs = t;
    }

    /// <summary>
    /// Looks a handler up, building the table first if nobody has. A type below 1, past the table's
    /// end or without a handler throws, so callers never get null; the word in who only serves the
    /// error text.
    /// </summary>
    private static delegate*<IntPtr, ref WireReader, bool, ProtoField, int, void> Decoder(FieldType ft, string who)
    {
        var table = s_DecodeFuncs;
        if (table == null)
        {
            InitDecodeFuncMap();
            table = s_DecodeFuncs!;
        }
        if ((int)ft < 1 || (int)ft >= table.Length) throw new ProtoException(Fmt("{0} unknown fieldType: {1}", who, ft));
        var f = table[(int)ft];
        if (f == null) throw new ProtoException(Fmt("{0} empty handler for fieldType: {1}", who, ft));
        return f;
    }

    /// <summary>
    /// Keeps the handler on the field, so the lookup and its checks run once per field. The field's
    /// type must be final before the first call: a type changed later would still run the old
    /// handler.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static delegate*<IntPtr, ref WireReader, bool, ProtoField, int, void> DecoderOf(ProtoField field)
    {
        var fn = field.DecodeFn;
        if (fn == null) field.DecodeFn = fn = Decoder(field.FieldType, "DecodeFieldByType");
        return fn;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static delegate*<IntPtr, int, int, WireWriter, ProtoField, int, int, bool> EncoderOf(ProtoField field)
    {
        var fn = field.EncodeFn;
        if (fn == null) field.EncodeFn = fn = Encoder(field.FieldType);
        return fn;
    }

    private static delegate*<IntPtr, int, int, WireWriter, ProtoField, int, int, bool> Encoder(FieldType ft)
    {
        var table = s_EncodeFuncs;
        if (table == null)
        {
            InitEncodeFuncList();
            table = s_EncodeFuncs!;
        }
        if ((int)ft < 1 || (int)ft >= table.Length) throw new ProtoException(Fmt("EncodeFieldByType unknown fieldType: {0}", ft));
        var f = table[(int)ft];
        if (f == null) throw new ProtoException(Fmt("EncodeFieldByType empty handler for fieldType: {0}", ft));
        return f;
    }

    /// <summary>Checks that a decoder exists for <paramref name="ft"/>.</summary>
    public static bool GetDecodeFunc(FieldType ft) => Decoder(ft, "GetDeCodeFunc") != null;

    /// <summary>
    /// Takes the type from the caller instead of the field and caches nothing, so a value can be
    /// read as a type other than the one the field declares.
    /// </summary>
    internal static void DecodeFieldByType(FieldType ft, IntPtr L, ref WireReader input, bool hasInput, ProtoField field, int names) =>
        Decoder(ft, "DecodeFieldByType")(L, ref input, hasInput, field, names);

    internal static bool EncodeFieldByType(FieldType ft, IntPtr L, int index, WireWriter output, ProtoField field, int depth, int names) =>
        Encoder(ft)(L, index, lua_type(L, index), output, field, depth, names);

    // ---- decode ----

    /// <summary>
    /// Decodes <paramref name="body"/> as message <paramref name="msgID"/> and leaves one new
    /// table on the stack of <paramref name="L"/>. On failure the stack is as it was.
    /// </summary>
    public static void DecodeToSlua(IntPtr L, uint msgID, ReadOnlySpan<byte> body)
    {
        var descriptor = ProtoMgr.GetProtoMessage(msgID)
            ?? throw new ProtoException("[Proto to Slua] 未定义的消息编号, MsgID = " + msgID.ToString(CultureInfo.InvariantCulture));
        int top = lua_gettop(L);
        // Room for the field names' table at least; the message's own slots are reserved in
        // DecodeMessageImpl, once its field count is known.
        if (!checkstack(L, 2)) throw new ProtoException("[Proto to Slua] Lua 栈空间不足");
        // Native calls stay out of try regions, where the JIT makes each one through a helper.
        FieldKeys.PushTable(L); // at top + 1
        try
        {
            var input = new WireReader(body);
            ProtoMessage.InvalidLastDepth();
            DecodeMessageImpl(L, ref input, descriptor, top + 1);
        }
        catch (WireFormatException e)
        {
            // Malformed input leaves as a ProtoException, like the other decode errors, after the
            // half-built tables are dropped from the stack.
            lua_settop(L, top);
            throw new ProtoException(BufferErrorPrefix + e.Message);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        replace(L, top + 1); // the message table takes the field names' place
    }

    /// <summary>Decodes a body into a new table pushed on the stack.</summary>
    private static void DecodeMessageImpl(IntPtr L, ref WireReader input, ProtoMessage descriptor, int names)
    {
        var fields = descriptor.Fields;
        // Absolute index the message table will get. It has to be taken before anything is pushed,
        // and DecodeFields must create the table first for it to hold.
        int t = lua_gettop(L) + 1;
        // Every repeated or map field may keep its table on the stack until the message is done,
        // hence one slot per field; the nine extra cover the message table and short-lived keys,
        // names and values. Nested messages reserve their own.
        if (!checkstack(L, fields.Length + 9)) throw new ProtoException("[Proto to Slua] Lua 栈空间不足");
        descriptor.IncDepth();
        var slots = RentSlotMap(fields.Length);
        try
        {
            DecodeFields(L, ref input, descriptor, t, slots, names);
        }
        finally
        {
            // Runs on failure too, so the descriptor's depth stays balanced and the slot map goes
            // back cleared even when a field deep inside throws.
            descriptor.DecDepth();
            ReturnSlotMap(slots);
        }
        // Drops the collecting tables that were kept above the message table. They stay alive
        // because the message table refers to them, and the caller finds exactly one new value.
        lua_settop(L, t);
    }

    // Makes the message table at t and fills it. Table stores keep the GC transition, and a method
    // that makes such a call sets up a transition frame on every entry: so a message's stores are
    // made here, with the helpers that make them inlined, one frame per message; outside the try
    // region of the caller, where the JIT would make each call through a helper.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DecodeFields(IntPtr L, ref WireReader input, ProtoMessage descriptor, int t, int[] slots, int names)
    {
        var fields = descriptor.Fields;
        // Sized for one named entry per field, so that filling it need not grow it again and
        // again.
        lua_createtable(L, 0, fields.Length);
        var dict = descriptor.FieldDict;
        uint tag;
        // A tag of 0 ends the message; field numbers start at 1, so no real field has that tag.
        while ((tag = input.ReadTag()) != 0)
        {
            // The key is the whole tag, number and wire type together. A known field number sent
            // with another wire type is therefore not found here and gets its second chance in
            // TryDecodeUnpacked.
            var field = dict.Find(tag);
            if (field == null)
            {
                if (!TryDecodeUnpacked(L, ref input, descriptor, tag, t, slots, names))
                {
                    WarnUnknownTag(descriptor.Name, tag);
                    input.SkipField(tag);
                }
                continue;
            }
            // Remembered for the pass after the loop, which fills in the fields that never
            // arrived.
            field.MarkHasData();
            switch (field.LabelType)
            {
                case LabelType.LT_Repeated when !field.IsPacked:
                    {
                        int slot = slots[field.Index];
                        // Slot 0 means no table yet, as Lua stack indexes start at 1. The count of
                        // equal tags only sizes the new table, so it is taken once, on the first
                        // element; later elements find the table even when other fields came in
                        // between.
                        if (slot == 0) slot = CollectTable(L, t, names, field, slots, input.CountRun(tag));
                        DecoderOf(field)(L, ref input, true, field, names);
                        Append(L, slot);
                        break;
                    }
                case LabelType.LT_Repeated:
                    {
                        int len = input.ReadLength();
                        // Made before the length is tested, so a packed field of length 0 still
                        // shows up as an empty table. If the field arrives in several blocks, the
                        // table found here is the earlier one and the elements are appended to it.
                        int slot = CollectTable(L, t, names, field, slots, input.CountPacked(len, field.FieldType));
                        if (len == 0) break;
                        var decode = DecoderOf(field);
                        // Keeps the element loop inside this field. For int32 values 1, 2 and 300
                        // the length is 4 and the bytes are 01 02 AC 02, so the loop runs three
                        // times and stops at the limit; the old limit is then put back for the
                        // fields that follow.
                        int old = input.PushLimit(len);
                        while (!input.ReachedLimit)
                        {
                            decode(L, ref input, true, field, names);
                            Append(L, slot);
                        }
                        input.PopLimit(old);
                        break;
                    }
                case LabelType.LT_Map:
                    // CollectTable runs before the call, so the map's table lies below the key and
                    // value slots that MapFieldDecode pushes and later pops.
                    MapFieldDecode(L, ref input, field, names, CollectTable(L, t, names, field, slots));
                    break;
                default:
                    // The name goes first because lua_rawset expects the key beneath the value and
                    // pops both. When a field arrives twice, the later value replaces the earlier
                    // one.
                    FieldKeys.PushName(L, names, field);
                    DecoderOf(field)(L, ref input, true, field, names);
                    lua_rawset(L, t);
                    break;
            }
        }

        // Gives scripts a full table: an absent repeated or map field becomes an empty table and
        // an absent scalar its default. Fields with presence and nested messages stay nil, so a
        // script can tell they were not sent.
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field.HasData() || field.HasPresence) continue;
            if (field.LabelType is LabelType.LT_Repeated or LabelType.LT_Map)
            {
                CollectTable(L, t, names, field, slots);
            }
            else if (field.FieldType == FieldType.FT_Group)
            {
                // DecodeGroup only throws, so an absent single group without presence fails the
                // message just as one that was sent does.
                DecodeGroup(L, ref input, false, field, names);
            }
            else if (field.FieldType != FieldType.FT_Message)
            {
                FieldKeys.PushName(L, names, field);
                // With the presence flag false a scalar decoder reads nothing from the input and
                // pushes its zero, false or empty string.
                if (field.DefaultValue == null) DecoderOf(field)(L, ref input, false, field, names);
                else PushDefault(L, field);
                lua_rawset(L, t);
            }
        }
    }

    // Every protobuf reader must take a repeated scalar in either form: proto2 peers send it
    // one element per tag, proto3 peers packed.
    private static bool TryDecodeUnpacked(IntPtr L, ref WireReader input, ProtoMessage descriptor, uint tag, int t, int[] slots, int names)
    {
        // Nothing is read from the input until all the checks below have passed, so on false the
        // caller can still skip the field by its tag.
        var wire = WireFormat.GetTagWireType(tag);
        if (wire is not (WireFormat.WireType.Varint or WireFormat.WireType.Fixed32 or WireFormat.WireType.Fixed64)) return false;
        // Rebuilds the tag under which a packed field is registered. For field 4 sent as a varint
        // the tag is 32; clearing the low three bits and adding 2, the length-delimited type,
        // gives 34.
        var field = descriptor.FieldDict.Find((tag & ~WireFormat.TagTypeMask) | (uint)WireFormat.WireType.LengthDelimited);
        // The element type must also use the wire type that arrived; otherwise the decoder would
        // take the wrong number of bytes and everything after it would be misread.
        if (field == null || !field.IsPacked || ProtoDescriptor.GetWireType(field.FieldType) != wire) return false;
        field.MarkHasData();
        int slot = CollectTable(L, t, names, field, slots);
        DecoderOf(field)(L, ref input, true, field, names);
        Append(L, slot);
        return true;
    }

    /// <summary>The table collecting a repeated or map field: made and stored in the message
    /// table on first use, then kept on the stack until the message is done.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CollectTable(IntPtr L, int t, int names, ProtoField field, int[] slots, int sizeHint = 0)
    {
        int slot = slots[field.Index];
        if (slot != 0) return slot;
        lua_createtable(L, sizeHint, 0);
        // Stack from here: table; table, name; table, name, table. The store pops the upper two,
        // so the message table holds the new table while the first reference stays on top as the
        // field's slot.
        FieldKeys.PushName(L, names, field);
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
        // The slot holds for the rest of the message only if no temporary value lies beneath it,
        // so this must be called with nothing but the message table and other collecting tables on
        // top of the frame.
        slot = lua_gettop(L);
        slots[field.Index] = slot;
        return slot;
    }

    /// <summary>
    /// Pops the value on top and stores it behind the last element: with three elements present it
    /// goes to index 4. The raw length can be trusted because the tables are filled only here,
    /// without gaps.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Append(IntPtr L, int slot)
    {
        long n = (long)lua_rawlen(L, slot);
        lua_rawseti(L, slot, n + 1);
    }

    /// <summary>
    /// Gives an array of zeros with room for count fields. A pooled array that is too short is
    /// dropped and replaced by a new one; the minimum of 8 lets small messages share arrays.
    /// </summary>
    private static int[] RentSlotMap(int count)
    {
        if (!s_RepeatedFieldTableRefQueue.TryPop(out var slots) || slots.Length < count)
            slots = new int[Math.Max(count, 8)];
        return slots;
    }

    private static void ReturnSlotMap(int[] slots)
    {
        // Must be cleared before it goes back: a slot number left over would make the next message
        // append to whatever lies at that stack index instead of making a table.
        Array.Clear(slots);
        s_RepeatedFieldTableRefQueue.Push(slots);
    }

    /// <summary>
    /// Reads one map entry, which on the wire is a small message with the key as field 1 and the
    /// value as field 2, and stores it in the table at mapSlot. For a string to int32 map, "a" = 5
    /// arrives as length 5 and the bytes 0A 01 61 10 05. The stack is left as it was found.
    /// </summary>
    private static void MapFieldDecode(IntPtr L, ref WireReader input, ProtoField field, int names, int mapSlot)
    {
        if (field.FieldType != FieldType.FT_Message)
        {
            ProtoLog.Warning(Fmt("[Proto to Slua] map字段解析异常, fieldName = {0}, fieldType = {1} (expect FT_Message)", field.Name, field.FieldType));
            // Only this entry is passed over. The caller has already made the map's table, so the
            // script sees an empty table, not nil.
            input.SkipField(field.Tag);
            return;
        }
        if (field.UserDefined is not ProtoMessage entry)
        {
            ProtoLog.Warning("[Proto to Slua] 错误的嵌套msg模板, name = " + field.UserDefined?.Name);
            input.SkipField(field.Tag);
            return;
        }

        int len = input.ReadLength();
        int old = input.PushLimit(len);
        // Two nils hold the places of key and value, so the parts may come in either order and a
        // repeated part overwrites the earlier one. A nil still there after the loop means that
        // part was left out.
        lua_pushnil(L);
        lua_pushnil(L);
        int keySlot = lua_gettop(L) - 1;
        int valueSlot = keySlot + 1;
        ProtoField? keyField = null, valueField = null;
        foreach (var ef in entry.Fields)
        {
            if (ef.ID == 1) keyField = ef;
            else if (ef.ID == 2) valueField = ef;
        }

        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var ef = entry.FieldDict.Find(tag);
            if (ef == null)
            {
                ProtoLog.Warning(Fmt("[Proto to Slua] map 内嵌字段模板或字段wire错误, msg = {0}, field_tag = {1}\n1. 请检测 Proto 协议是否更新\n2.连接的服务器是否正确", entry.Name, tag));
                input.SkipField(tag);
            }
            else if (ef.LabelType != LabelType.LT_Single)
            {
                ProtoLog.Warning(Fmt("[Proto to Slua] map 内嵌字段 label 只支持 single, LabelType = {0}", ef.LabelType));
                input.SkipField(tag);
            }
            else if (ef.ID == 2)
            {
                DecoderOf(ef)(L, ref input, true, ef, names);
                lua_copy(L, -1, valueSlot);
                pop(L, 1);
            }
            else if (ef.ID == 1)
            {
                // A key that Lua cannot keep as it is gets skipped and replaced by -1, because
                // storing under a nil key is a Lua error. All such entries of one map share the
                // key -1, and the last one stays.
                if (IsMapKeyType(ef.FieldType))
                {
                    DecoderOf(ef)(L, ref input, true, ef, names);
                }
                else
                {
                    ProtoLog.Warning(Fmt("[Proto to Slua] 不支持的map.key字段类型，FieldType = {0}", ef.FieldType));
                    input.SkipField(tag);
                    lua_pushinteger(L, -1);
                }
                lua_copy(L, -1, keySlot);
                pop(L, 1);
            }
            else
            {
                ProtoLog.Warning(Fmt("[Proto to Slua] map 解析异常，数据只能有k、v, kvTag = {0}", tag));
                input.SkipField(tag);
            }
        }
        input.PopLimit(old);

        // An entry may leave out its key or value; like any protobuf reader, take the default.
        if (lua_type(L, keySlot) == (int)LuaType.Nil)
        {
            if (keyField != null && IsMapKeyType(keyField.FieldType)) DecoderOf(keyField)(L, ref input, false, keyField, names);
            else lua_pushinteger(L, -1);
            lua_copy(L, -1, keySlot);
            pop(L, 1);
        }
        if (lua_type(L, valueSlot) == (int)LuaType.Nil && valueField != null)
        {
            if (valueField.FieldType == FieldType.FT_Message && valueField.UserDefined is ProtoMessage vm)
            {
                // An absent message value is decoded from empty input, which gives a table with
                // every default filled in. DecodeNestedMessage would push nil here, and storing
                // nil would lose the entry. The nesting depth is carried over so that messages
                // inside still count from the right level.
                var empty = new WireReader(default) { Depth = input.Depth };
                empty.EnterNested();
                DecodeMessageImpl(L, ref empty, vm, names);
            }
            else
            {
                DecoderOf(valueField)(L, ref input, false, valueField, names);
            }
            lua_copy(L, -1, valueSlot);
            pop(L, 1);
        }
        // Takes the key and value off the stack. If two entries have the same key, the later one
        // stays.
        lua_rawset(L, mapSlot);
    }

    // Keys that Lua can hold as they are; floats could be NaN, which no table accepts.
    private static bool IsMapKeyType(FieldType ft) => ft switch
    {
        FieldType.FT_String or FieldType.FT_Bool or FieldType.FT_Enum => true,
        FieldType.FT_Int32 or FieldType.FT_Int64 or FieldType.FT_Uint32 or FieldType.FT_Uint64 => true,
        FieldType.FT_Sint32 or FieldType.FT_Sint64 or FieldType.FT_Fixed32 or FieldType.FT_FixeD64 => true,
        FieldType.FT_Sfixed32 or FieldType.FT_Sfixed64 => true,
        _ => false,
    };

    /// <summary>A proto2 field's own default, in the form its decoder would give.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushDefault(IntPtr L, ProtoField field)
    {
        // The boxed type decides the push; BuildTag stores enum defaults as long, so they take the
        // first case. An unlisted type pushes nil, which leaves the field out of the table.
        switch (field.DefaultValue)
        {
            case long n: lua_pushinteger(L, n); break;
            case ulong u: lua_pushinteger(L, unchecked((long)u)); break;
            // Rounded to single precision so that a default compares equal to the same value read
            // from the wire: 0.1 becomes 0.10000000149011612 in both cases.
            case double d: lua_pushnumber(L, field.FieldType == FieldType.FT_Float ? (float)d : d); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            default: lua_pushnil(L); break;
        }
    }

    /// <summary>
    /// Reports are told apart by message and field number, not by the whole tag, so one number
    /// arriving with different wire types counts as the same trouble.
    /// </summary>
    private static void WarnUnknownTag(string msg, uint tag) =>
        ProtoLog.Once(ProtoLog.Kind.Warning, msg, WireFormat.GetTagFieldNumber(tag).ToString(CultureInfo.InvariantCulture), () => Fmt("[Proto to Slua] 字段模板或字段wire错误, msg = {0}, field_tag = {1}\n1. 请检测 Proto 协议是否更新\n2.连接的服务器是否正确", msg, tag));

    private static void DecodeDouble(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        lua_pushnumber(L, has ? BitConverter.Int64BitsToDouble((long)input.ReadFixed64()) : 0.0);

    private static void DecodeFloat(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        lua_pushnumber(L, has ? BitConverter.Int32BitsToSingle((int)input.ReadFixed32()) : 0.0);

    private static void DecodeInt64(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        lua_pushinteger(L, has ? (long)input.ReadVarint64() : 0);

    /// <summary>
    /// Negative int32 values travel sign-extended as ten-byte varints, so all 64 bits are read and
    /// the low 32 kept: ten bytes holding 18446744073709551615 give -1.
    /// </summary>
    private static void DecodeInt32(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        lua_pushinteger(L, has ? (int)input.ReadVarint64() : 0);

    /// <summary>
    /// The cast to uint keeps the result positive when widened, so 4294967295 stays 4294967295 in
    /// Lua.
    /// </summary>
    private static void DecodeUint32(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        lua_pushinteger(L, has ? (uint)input.ReadVarint64() : 0);

    private static void DecodeSint32(IntPtr L, ref WireReader input, bool has, ProtoField f, int names)
    {
        if (!has)
        {
            lua_pushinteger(L, 0);
            return;
        }
        uint n = (uint)input.ReadVarint64();
        // Undoes zigzag coding: the lowest bit is the sign, the rest the size. 4 gives 2 ^ 0 = 2;
        // 3 gives 1 ^ -1 = -2.
        lua_pushinteger(L, (int)(n >> 1) ^ -(int)(n & 1));
    }

    private static void DecodeSint64(IntPtr L, ref WireReader input, bool has, ProtoField f, int names)
    {
        if (!has)
        {
            lua_pushinteger(L, 0);
            return;
        }
        ulong n = input.ReadVarint64();
        lua_pushinteger(L, (long)(n >> 1) ^ -(long)(n & 1));
    }

    private static void DecodeFixed32(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        lua_pushinteger(L, has ? (int)input.ReadFixed32() : 0);

    private static void DecodeUFixed32(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        lua_pushinteger(L, has ? input.ReadFixed32() : 0);

    private static void DecodeFixed64(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        lua_pushinteger(L, has ? (long)input.ReadFixed64() : 0);

    /// <summary>
    /// Any nonzero varint counts as true. An absent field stops at the first test, so nothing is
    /// read for it.
    /// </summary>
    private static void DecodeBool(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        lua_pushboolean(L, has && input.ReadVarint64() != 0 ? 1 : 0);

    private static void DecodeString(IntPtr L, ref WireReader input, bool has, ProtoField f, int names)
    {
        if (!has)
        {
            PushBytes(L, default);
            return;
        }
        var bytes = input.ReadLengthDelimited();
        // Valid text goes to Lua straight from the input buffer; only broken text pays for the
        // round trip through a .NET string.
        if (Utf8.IsValid(bytes))
        {
            PushBytes(L, bytes);
            return;
        }
        // Text fields always reach scripts as valid UTF-8; broken sequences become U+FFFD.
        PushBytes(L, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes)));
    }

    private static void DecodeBytes(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        PushBytes(L, has ? input.ReadLengthDelimited() : default);

    private static void DecodeGroup(IntPtr L, ref WireReader input, bool has, ProtoField f, int names) =>
        throw new ProtoException("[Proto to Slua] DecodeGroup 已废弃");

    private static void DecodeNestedMessage(IntPtr L, ref WireReader input, bool has, ProtoField f, int names)
    {
        if (!has)
        {
            lua_pushnil(L);
            return;
        }
        if (f.UserDefined is not ProtoMessage msg)
            throw new ProtoException("[Proto to Slua] 错误的嵌套msg模板, name = " + f.UserDefined?.Name);
        int len = input.ReadLength();
        input.EnterNested();
        int old = input.PushLimit(len);
        DecodeMessageImpl(L, ref input, msg, names);
        // A tag of 0 can end the nested message before its limit. Going on would read the leftover
        // bytes as fields of the outer message, so the decode fails instead.
        if (!input.ReachedLimit) throw WireFormatException.Truncated();
        input.PopLimit(old);
        input.LeaveNested();
    }

    // ---- encode ----

    /// <summary>Encodes the table at <paramref name="tableIndex"/> as message <paramref name="msgID"/>
    /// behind the 8-byte header; the bytes stay valid until the next encode on this thread.</summary>
    public static ReadOnlySpan<byte> EncodeFromSluaRaw(IntPtr L, uint msgID, uint msgIndex, int tableIndex)
    {
        var descriptor = ProtoMgr.GetProtoMessage(msgID)
            ?? throw new ProtoException("[Slua to Proto] 未定义的消息编号, MsgID = " + msgID.ToString(CultureInfo.InvariantCulture));
        // A relative index would point elsewhere as soon as the field names are pushed.
        if (tableIndex < 0) tableIndex = lua_absindex(L, tableIndex);
        if (lua_type(L, tableIndex) != (int)LuaType.Table)
            throw new ProtoException(Fmt("[Slua to Proto] 消息数据必须是 table, MsgID = {0}", msgID));
        var w = t_Writer ??= new WireWriter();
        w.Reset();
        // The header is the message index, then the message number, four bytes each with the
        // lowest first: index 1 and number 258 give 01 00 00 00 02 01 00 00.
        w.WriteUInt32LittleEndian(msgIndex);
        w.WriteUInt32LittleEndian(msgID);
        int top = lua_gettop(L);
        if (!checkstack(L, 2)) throw new ProtoException("[Slua to Proto] Lua 栈空间不足");
        // Outside the try region, where the JIT would make even this call through a helper.
        FieldKeys.PushTable(L); // at top + 1
        try
        {
            EncodeMessage(L, tableIndex, descriptor, w, 0, top + 1);
        }
        catch
        {
            // Encoders throw with values still on the stack and lengths still open in the writer;
            // both are cleaned up here, once, so the code below needs no handling of its own.
            lua_settop(L, top);
            w.Reset();
            throw;
        }
        lua_settop(L, top);
        return w.WrittenSpan;
    }

    private static void EncodeMessage(IntPtr L, int idx, ProtoMessage descriptor, WireWriter w, int depth, int names)
    {
        // The outermost table has depth 0, so tables at depths 0 to 100 are encoded and one at
        // depth 101 is refused.
        if (depth > EncodeDepthLimit)
            throw new ProtoException(Fmt("[Slua to Proto] 消息嵌套超过 {0} 层, msg = {1}", EncodeDepthLimit, descriptor.Name));
        var fields = descriptor.Fields;
        if (!checkstack(L, fields.Length + 8)) throw new ProtoException("[Slua to Proto] Lua 栈空间不足");
        // A table without a metatable is read directly. With one, a missing name may run script
        // code through __index, which can raise an error and so needs the protected read.
        bool plain = !HasMetatable(L, idx);
        int first = lua_gettop(L) + 1;
        // Counts the fields found, for comparison with the number of entries once all fields are
        // written.
        int present = 0;
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            // Each field's value keeps its own slot until the message is done, which saves a call
            // per field; every step below leaves the stack with the value on top.
            int v = first + i;
            FieldKeys.PushName(L, names, field);
            int vt = plain ? lua_rawget(L, idx) : GetProtected(L, idx);
            // Leaving a field out is ordinary, maps included.
            if (vt == (int)LuaType.Nil) continue;
            present++;
            switch (field.LabelType)
            {
                case LabelType.LT_Repeated when !field.WritesPacked:
                    {
                        RequireTable(L, v, vt, field);
                        var encode = EncoderOf(field);
                        long n = (long)lua_rawlen(L, v);
                        for (long k = 1; k <= n; k++)
                        {
                            int et = lua_rawgeti(L, v, k);
                            // The tag goes out before the element is known to be good; cutting
                            // back to this mark drops both, so a refused element shortens the list
                            // instead of leaving a tag without a value.
                            int mark = w.Length;
                            w.WriteTag(field.ElementTag);
                            if (!encode(L, v + 1, et, w, field, depth, names)) w.Truncate(mark);
                            pop(L, 1);
                        }
                        break;
                    }
                case LabelType.LT_Repeated:
                    {
                        RequireTable(L, v, vt, field);
                        if (field.FieldType is FieldType.FT_Message or FieldType.FT_Group)
                            ProtoLog.Assert(false, Fmt("[Slua to Proto] 重复+定长字段中不应该存在 {0} 类型, name = {1}", field.FieldType, field.Name));
                        var encode = EncoderOf(field);
                        w.WriteTag(field.Tag);
                        // The length is unknown until the elements are written, so its place is
                        // held open and filled in by EndLength. A refused scalar needs no cutting
                        // back here: it has no tag of its own and its encoder writes nothing. An
                        // empty table still sends the tag with length 0.
                        int slot = w.BeginLength();
                        long n = (long)lua_rawlen(L, v);
                        for (long k = 1; k <= n; k++)
                        {
                            int et = lua_rawgeti(L, v, k);
                            encode(L, v + 1, et, w, field, depth, names);
                            pop(L, 1);
                        }
                        w.EndLength(slot);
                        break;
                    }
                case LabelType.LT_Map:
                    RequireTable(L, v, vt, field);
                    MapFieldEncode(L, v, field, w, depth, names);
                    break;
                default:
                    {
                        // The tag is taken back when the value has the wrong type, so a bad field
                        // is left out instead of making the whole message unreadable.
                        int mark = w.Length;
                        w.WriteTag(field.Tag);
                        if (!EncoderOf(field)(L, v, vt, w, field, depth, names)) w.Truncate(mark);
                        break;
                    }
            }
        }
        lua_settop(L, first - 1);
        // Each field found in a plain table is one of its entries, so 4 entries against 3 fields
        // present prove a key that names no field. Tables with a metatable are left out, because
        // their fields may come from __index and not be entries at all.
        if (plain && CountEntries(L, idx) > present) ReportUnknownNames(L, idx, descriptor);
    }

    private static int CountEntries(IntPtr L, int idx)
    {
        int n = 0;
        lua_pushnil(L);
        // lua_next takes the key and pushes the next pair; popping only the value leaves the key
        // it needs for the next step. At the end it pushes nothing, so the stack is level again.
        while (lua_next(L, idx) != 0)
        {
            pop(L, 1);
            n++;
        }
        return n;
    }

    // The table holds more than the message's fields: every key that names no field is a
    // script's typo or a stale field, which the peer would otherwise never hear of.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportUnknownNames(IntPtr L, int idx, ProtoMessage descriptor)
    {
        var stack = new LuaStack(L);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            pop(L, 1);
            // Only true strings are read as names. Other keys are shown in square brackets, which
            // tells an entry under the number 1 from one under the string "1".
            string key = lua_type(L, -1) == (int)LuaType.String
                ? Encoding.UTF8.GetString(StringSpan(L, -1))
                : "[" + (stack.ToText(-1) ?? TypeName(lua_type(L, -1))) + "]";
            if (!descriptor.HasFieldNamed(key))
                ProtoLog.Once(ProtoLog.Kind.Error, descriptor.Name, key,
                    () => Fmt("[Slua to Proto] 消息没有这个字段, msg = {0}, field = {1}", descriptor.Name, key));
        }
    }

    /// <summary>
    /// Writes each pair as its own entry message under the field's tag. The order is that of
    /// lua_next, which Lua leaves open, so equal maps need not give equal bytes.
    /// </summary>
    private static void MapFieldEncode(IntPtr L, int mapIdx, ProtoField field, WireWriter w, int depth, int names)
    {
        if (field.FieldType != FieldType.FT_Message)
            ProtoLog.Assert(false, Fmt("[Slua to Proto] map 字段只能是 FT_Message 类型，FieldType = {0}, name = {1}", field.FieldType, field.Name));
        if (field.UserDefined is not ProtoMessage entry)
        {
            ProtoLog.Warning("[Slua to Proto] 错误的map嵌套msg模板, name = " + field.UserDefined?.Name);
            return;
        }
        ProtoField? keyField = null, valueField = null;
        foreach (var ef in entry.Fields)
        {
            // The entry template must consist of fields 1 and 2. A third field, or one of the two
            // missing, leaves out the whole map before a byte is written.
            if (ef.ID == 1) keyField = ef;
            else if (ef.ID == 2) valueField = ef;
            else
            {
                ProtoLog.Warning(Fmt("[Slua to Proto] map 解析异常，数据只能有k、v, kvTag = {0}", ef.Tag));
                return;
            }
        }
        if (keyField == null || valueField == null) return;
        var encodeKey = EncoderOf(keyField);
        var encodeValue = EncoderOf(valueField);

        lua_pushnil(L);
        while (lua_next(L, mapIdx) != 0)
        {
            int value = lua_gettop(L);
            w.WriteTag(field.Tag);
            int slot = w.BeginLength();
            int mark = w.Length;
            w.WriteTag(keyField.Tag);
            // A refused key or value is taken back alone and the entry still goes out with the
            // other part; a protobuf reader then fills in the default for what is missing.
            if (!encodeKey(L, value - 1, lua_type(L, value - 1), w, keyField, depth, names)) w.Truncate(mark);
            mark = w.Length;
            w.WriteTag(valueField.Tag);
            if (!encodeValue(L, value, lua_type(L, value), w, valueField, depth, names)) w.Truncate(mark);
            w.EndLength(slot);
            // Drops the value and leaves the key on top, where lua_next expects it.
            lua_settop(L, value - 1);
        }
    }

    private static void RequireTable(IntPtr L, int idx, int vt, ProtoField field)
    {
        // A wrong type where a list or map belongs fails the whole message, unlike a bad scalar,
        // which is only left out.
        if (vt != (int)LuaType.Table)
            throw new ProtoException(Fmt("[Slua to Proto] 字段必须是 table, name = {0}, type = {1}", field.Name, TypeName(vt)));
    }

    private static bool HasMetatable(IntPtr L, int idx)
    {
        // Nothing is pushed when there is no metatable, so the pop belongs to the other way only.
        if (lua_getmetatable(L, idx) == 0) return false;
        pop(L, 1);
        return true;
    }

    /// <summary>Replaces the key on top with its value in a table with a metatable, read through
    /// a protected call so that an erroring __index comes back as an ordinary error.</summary>
    // Never inlined: the call into Lua keeps the GC transition, and the encode loop makes no call
    // that needs one, so it sets up no transition frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int GetProtected(IntPtr L, int idx)
    {
        var stack = new LuaStack(L);
        // On failure the error object is on top and becomes the exception's text; the stack is put
        // right in EncodeFromSluaRaw.
        if (!stack.ProtectedGet(idx))
            throw new ProtoException(stack.ToText(-1) ?? "(error object is not a string)");
        return lua_type(L, -1);
    }

    /// <summary>The value as a 64-bit integer: a Lua integer, or a float without a fraction inside the 64-bit range.</summary>
    private static bool TryInteger(IntPtr L, int idx, out long value, out bool numeric)
    {
        int isnum;
        // 3 and 3.0 both give 3. 3.5 fails but comes back as numeric, which lets the report say it
        // is no whole number. Lua also converts strings that read as numbers, so "12" passes as
        // 12.
        value = lua_tointegerx(L, idx, &isnum);
        numeric = isnum != 0;
        if (numeric) return true;
        lua_tonumberx(L, idx, &isnum);
        numeric = isnum != 0;
        return false;
    }

    private static bool FailEncode(string what, IntPtr L, int idx, ProtoField f) =>
        Reject(f, () => Fmt("{0} Error {1} {2}", what, false, f));

    /// <summary>
    /// Returns false every time, so an encoder can report and refuse in one statement. The text
    /// comes as a function, built only if the report is really made.
    /// </summary>
    private static bool Reject(ProtoField f, Func<string> message)
    {
        ProtoLog.Once(ProtoLog.Kind.Error, f.BindMsg?.Name ?? string.Empty, f.Name, message);
        return false;
    }

    /// <summary>Reads an integer for <paramref name="f"/> within [<paramref name="min"/>, <paramref name="max"/>];
    /// anything else is reported and the field left out, never written changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ReadInteger(IntPtr L, int idx, ProtoField f, string what, long min, long max, out long v)
    {
        // Out-of-range values are refused, not wrapped: 3000000000 in an int32 field would
        // otherwise reach the peer as -1294967296.
        bool integral = TryInteger(L, idx, out v, out bool numeric);
        if (integral && v >= min && v <= max) return true;
        return RejectInteger(L, idx, f, what, integral, numeric, v);
    }

    // Apart from the read, so that the message texts' closures cost nothing on the way that succeeds.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RejectInteger(IntPtr L, int idx, ProtoField f, string what, bool integral, bool numeric, long v)
    {
        if (!numeric) return FailEncode(what, L, idx, f);
        int isnum;
        if (integral)
            return Reject(f, () => Fmt("[Slua to Proto] 数值超出字段范围, msg = {0}, field = {1}, type = {2}, value = {3}",
                f.BindMsg?.Name, f.Name, f.FieldType, v));
        double d = lua_tonumberx(L, idx, &isnum);
        // Tells two cases apart: 1e20 is whole but outside 64 bits, so it is reported as out of
        // range; 2.5, NaN and the infinities are reported as not being integers.
        if (d == Math.Floor(d) && !double.IsInfinity(d))
            return Reject(f, () => Fmt("[Slua to Proto] 数值超出字段范围, msg = {0}, field = {1}, type = {2}, value = {3}",
                f.BindMsg?.Name, f.Name, f.FieldType, d.ToString("R", CultureInfo.InvariantCulture)));
        return Reject(f, () => Fmt("[Slua to Proto] 整数字段的值不是整数, msg = {0}, field = {1}, type = {2}, value = {3}",
            f.BindMsg?.Name, f.Name, f.FieldType, d.ToString("R", CultureInfo.InvariantCulture)));
    }

    private static bool EncodeDouble(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) return FailEncode("EncodeDouble", L, idx, f);
        w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(d));
        return true;
    }

    private static bool EncodeFloat(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) return FailEncode("EncodeFloat", L, idx, f);
        // Rounds to the nearest single-precision value; a number too large for it, such as 1e39,
        // is sent as infinity.
        w.WriteFixed32((uint)BitConverter.SingleToInt32Bits((float)d));
        return true;
    }

    private static bool EncodeInt64(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        // The range is the full 64 bits, so only values that are no integers are refused. In an
        // unsigned field a negative number stands for its bit pattern: -1 is sent as
        // 18446744073709551615, the reverse of what DecodeInt64 does.
        if (!ReadInteger(L, idx, f, f.FieldType == FieldType.FT_Uint64 ? "EncodeUint64" : "EncodeInt64", long.MinValue, long.MaxValue, out long v))
            return false;
        w.WriteVarint64((ulong)v);
        return true;
    }

    private static bool EncodeInt32(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        if (!ReadInteger(L, idx, f, "EncodeInt32", int.MinValue, int.MaxValue, out long v)) return false;
        // Widened with its sign before it is written, as protobuf asks of int32, so a negative
        // number takes ten bytes and also reads correctly as an int64.
        w.WriteVarint64((ulong)(long)(int)v);
        return true;
    }

    private static bool EncodeUint32(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        if (!ReadInteger(L, idx, f, "EncodeUint32", 0, uint.MaxValue, out long v)) return false;
        w.WriteVarint32((uint)v);
        return true;
    }

    private static bool EncodeSint32(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        if (!ReadInteger(L, idx, f, "EncodeSint32", int.MinValue, int.MaxValue, out long v)) return false;
        int n = (int)v;
        // Zigzag coding keeps small negative numbers short: 2 becomes 4 ^ 0 = 4, and -2 becomes -4
        // ^ -1 = 3. DecodeSint32 is the reverse.
        w.WriteVarint32((uint)((n << 1) ^ (n >> 31)));
        return true;
    }

    private static bool EncodeSint64(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        if (!ReadInteger(L, idx, f, "EncodeSint64", long.MinValue, long.MaxValue, out long v)) return false;
        // The bit lost by the shift comes back through the sign mask, so even the smallest value
        // survives: it shifts to 0, and 0 ^ -1 sets all 64 bits.
        w.WriteVarint64((ulong)((v << 1) ^ (v >> 63)));
        return true;
    }

    private static bool EncodeFixed32(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        // The two types share their four bytes and differ only in range: -1 is sent as FFFFFFFF in
        // a signed field and refused in an unsigned one, which takes 0 to 4294967295.
        bool signed = f.FieldType == FieldType.FT_Sfixed32;
        if (!ReadInteger(L, idx, f, signed ? "EncodeSfixed32" : "EncodeFixed32", signed ? int.MinValue : 0, signed ? int.MaxValue : uint.MaxValue, out long v))
            return false;
        w.WriteFixed32((uint)v);
        return true;
    }

    private static bool EncodeFixed64(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        if (!ReadInteger(L, idx, f, f.FieldType == FieldType.FT_Sfixed64 ? "EncodeSfixed64" : "EncodeFixed64", long.MinValue, long.MaxValue, out long v))
            return false;
        w.WriteFixed64((ulong)v);
        return true;
    }

    private static bool EncodeBool(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        // Only a real boolean is taken. Lua counts 0 and every string as true, so going by truth
        // value would send true for a 0.
        if (type != (int)LuaType.Boolean) return FailEncode("EncodeBool", L, idx, f);
        w.WriteVarint32(lua_toboolean(L, idx) != 0 ? 1u : 0u);
        return true;
    }

    private static bool EncodeEnum(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        long v;
        // A script may give an enum by name. A name the enum does not know falls through to the
        // integer read, which refuses it unless the text is itself a number; plain numbers need
        // not be declared in the enum.
        if (type == (int)LuaType.String && f.UserDefined is ProtoEnum pe && pe.ValueOf(Encoding.UTF8.GetString(StringSpan(L, idx))) is int named)
            v = named;
        else if (!ReadInteger(L, idx, f, "EncodeEnum", int.MinValue, int.MaxValue, out v))
            return false;
        w.WriteVarint64((ulong)(long)(int)v);
        return true;
    }

    /// <summary>Strings and bytes; a number is written as Lua prints it, anything else is refused.</summary>
    private static bool EncodeString(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        if (type == (int)LuaType.String)
        {
            w.WriteLengthDelimited(StringSpan(L, idx));
        }
        else if (type == (int)LuaType.Number)
        {
            // Converted on a copy: converting in place would upset a table traversal in progress.
            lua_pushvalue(L, idx);
            nuint len;
            byte* p = lua_tolstring(L, -1, &len);
            // Copied out before the pop, since the converted string exists only on the stack and
            // may be collected once it is gone.
            w.WriteLengthDelimited(new ReadOnlySpan<byte>(p, (int)len));
            pop(L, 1);
        }
        else
        {
            return FailEncode(f.FieldType == FieldType.FT_Bytes ? "EncodeBytes" : "EncodeString", L, idx, f);
        }
        return true;
    }

    private static bool EncodeGroup(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names) =>
        throw new ProtoException("[Slua to Proto] EncodeGroup 已废弃");

    private static bool EncodeNestedMessage(IntPtr L, int idx, int type, WireWriter w, ProtoField f, int depth, int names)
    {
        if (f.UserDefined is not ProtoMessage msg)
            throw new ProtoException("[Slua to Proto] 错误的嵌套msg模板, name = " + f.UserDefined?.Name);
        // Throws instead of returning false, so a nested message of the wrong type stops the whole
        // encode.
        if (type != (int)LuaType.Table)
            throw new ProtoException(Fmt("[Slua to Proto] 嵌套msg字段必须是 table, name = {0}, type = {1}", f.Name, TypeName(type)));
        // The caller has already written the tag; the length is filled in after the nested fields.
        // The depth grows by one per level, which is what the limit in EncodeMessage counts.
        int slot = w.BeginLength();
        EncodeMessage(L, idx, msg, w, depth + 1, names);
        w.EndLength(slot);
        return true;
    }

    private static string TypeName(int t) => LuaStack.TypeName((LuaType)t);

    /// <summary>The bytes of a value known to be a string (nothing is converted); valid while it stays on the stack.</summary>
    internal static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_string(L, idx, &len);
        // A string longer than an int can count throws here instead of giving a span of the wrong
        // length.
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    private static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes) => new LuaStack(L).PushBytes(bytes);

    private static string Fmt(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
