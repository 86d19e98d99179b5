using System.Buffers.Binary;
using System.Globalization;
using FW;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using static Moonhost.Lua.Native.LuaNative;

namespace Proto;

/// <summary>
/// Owns the schema registries: parses the listed schema files, gives every registered name the
/// id <see cref="BKDRHash"/> of that name, and hands descriptors to the codec.
/// </summary>
[LuaExport]
public sealed unsafe class ProtoMgr
{
    [LuaExport]
    public static ProtoMgr? Mgr { get; set; }

    /// <summary>Name registry in registration order; the parser registers into it directly.</summary>
    internal static OrderedDictionary<string, ProtoStructBase> mNameMessageMap = new(StringComparer.Ordinal);

    internal static Dictionary<uint, ProtoStructBase> mIDMessageMap = [];

    [LuaExport]
    public static IReadOnlyDictionary<string, ProtoStructBase> MessageMap => mNameMessageMap;

    [LuaExport]
    public static void CheckInstance() => Mgr ??= new ProtoMgr();

    [LuaExport]
    public static void Dispose()
    {
        ResetRegistries();
        Mgr = null;
    }

    [LuaExport]
    public void Init(string folder, IList<string> protos)
    {
        // A second Init without Dispose would register every name twice; start clean instead.
        if (mNameMessageMap.Count > 0 || mIDMessageMap.Count > 0) ResetRegistries();
        ProtoSlua.InitDecodeFuncMap();
        ProtoSlua.InitEncodeFuncList();
        ParseProto(folder, protos);
        ParseIDMessageDef();
    }

    internal static void ParseProto(string folder, IList<string> protos)
    {
        if (!folder.EndsWith('/')) folder += "/";
        ProtoParser.ProtoFolder = folder;
        foreach (var name in protos)
        {
            if (!ProtoParser.ParseFromFile(name))
                ProtoLog.Warning(string.Format(CultureInfo.InvariantCulture, ".proto 文件解析失败, file = {0}", name));
        }
        ProtoParser.BuildTag();
    }

    internal static void ParseIDMessageDef()
    {
        mIDMessageMap.Clear();
        foreach (var (name, psb) in mNameMessageMap)
        {
            uint id = BKDRHash(name);
            // The server hashes the same names, so the later entry keeps the id as it always
            // has; the collision is still worth a line because the earlier one becomes unreachable.
            if (mIDMessageMap.TryGetValue(id, out var earlier))
                ProtoLog.Warning(string.Format(CultureInfo.InvariantCulture,
                    "[Proto] 消息名哈希冲突, id = {0}, {1} 被 {2} 覆盖", id, earlier.Name, name));
            mIDMessageMap[id] = psb;
            if (psb is ProtoMessage msg) msg.ID = id;
        }
    }

    [LuaExport]
    public static uint BKDRHash(string s)
    {
        uint h = 0;
        foreach (char c in s) h = unchecked(h * 131 + c);
        return h;
    }

    [LuaExport]
    public static ProtoMessage? GetProtoMessage(uint id) =>
        mIDMessageMap.TryGetValue(id, out var psb) ? psb as ProtoMessage : null;

    /// <summary>The registered name of message or enum <paramref name="id"/>, or nil in Lua.</summary>
    [LuaExport]
    public static string? NameOf(uint id) => mIDMessageMap.TryGetValue(id, out var psb) ? psb.Name : null;

    /// <summary>The id of message <paramref name="name"/>; an unknown name (or an enum's) is an error.</summary>
    public static uint IdOf(string name) =>
        mNameMessageMap.TryGetValue(name, out var psb) && psb is ProtoMessage msg
            ? msg.ID
            : throw new ProtoException("[Slua to Proto] 未定义的消息名, name = " + name);

    /// <summary>Lua: <c>ProtoMgr.Encode(name, index, table)</c>: the header and body of message
    /// <paramref name="name"/>; the same bytes as <c>CSHelper.EncodeFromSluaRaw(id, index, table)</c>.</summary>
    [LuaExport]
    public static byte[] Encode(string name, uint index, LuaTable table)
    {
        uint id = IdOf(name);
        var L = table.State.MainThread;
        int top = lua_gettop(L);
        if (!checkstack(L, 1)) throw new ProtoException("[Slua to Proto] Lua 栈空间不足");
        table.Push(L);
        try
        {
            return ProtoSlua.EncodeFromSluaRaw(L, id, index, top + 1).ToArray();
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A new name-to-id map; dots in names become underscores.</summary>
    [LuaExport]
    public static Dictionary<string, uint> GetMsgidDef()
    {
        var def = new Dictionary<string, uint>(mIDMessageMap.Count, StringComparer.Ordinal);
        foreach (var (id, psb) in mIDMessageMap) def[psb.Name.Replace('.', '_')] = id;
        return def;
    }

    [LuaExport]
    public static void LogDef() =>
        ProtoLog.Info(string.Format(CultureInfo.InvariantCulture, "[{0}]",
            Common.LogDictionaryString(mIDMessageMap, 0, psb => psb.Name)));

    [LuaExport]
    public static void LogProto() =>
        ProtoLog.Info(string.Format(CultureInfo.InvariantCulture, "[proto]\n{0}",
            Common.LogCollectionString(mNameMessageMap.Values)));

    private static void ResetRegistries()
    {
        mNameMessageMap = new OrderedDictionary<string, ProtoStructBase>(StringComparer.Ordinal);
        mIDMessageMap = [];
        ProtoParser.Dispose();
        ProtoLog.ResetOnce();
    }

    // ---- Lua functions ----

    /// <summary>
    /// Reads a received message record at a stack index (the connector layer's message object);
    /// null when the value is not one. The runtime's wiring connects it.
    /// </summary>
    public static Func<IntPtr, int, (uint MsgIndex, uint MsgID, byte[] Buff)?>? NetMsgDataReader { get; set; }

    /// <summary>
    /// Lua: <c>CSHelper.DecodeToSlua(msgData)</c> returns index, id, the message table and the
    /// body length. Besides a message record it takes a Lua string holding header and body.
    /// </summary>
    public static int DecodeToSlua(IntPtr L) => Decode(L, withName: false);

    /// <summary>Lua: <c>CSHelper.Decode(msgData)</c> returns the message's name, the index, the
    /// table and the body length: <c>DecodeToSlua</c> with the name in the id's place, so scripts
    /// keep no id tables of their own.</summary>
    public static int DecodeByName(IntPtr L) => Decode(L, withName: true);

    /// <summary>Lua: <c>CSHelper.Encode(name, index, table)</c>, as <see cref="Encode"/>.</summary>
    public static int EncodeByName(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            var name = new LuaStack(L).ToText(1) ?? throw new ProtoException("[Slua to Proto] 消息名必须是 string");
            var bytes = ProtoSlua.EncodeFromSluaRaw(L, IdOf(name), ToUInt32(L, 2, "msgIndex"), 3);
            new LuaStack(L).PushBytes(bytes);
            return 1;
        }
        catch (Exception e)
        {
            return ReturnError(L, top, e.Message);
        }
    }

    private static int Decode(IntPtr L, bool withName)
    {
        int top = lua_gettop(L);
        try
        {
            uint msgIndex, msgID;
            ReadOnlySpan<byte> body;
            if (lua_type(L, 1) == (int)LuaType.String)
            {
                var raw = ProtoSlua.StringSpan(L, 1);
                if (raw.Length < 8)
                    throw new ProtoException(string.Format(CultureInfo.InvariantCulture, "[Proto to Slua] 消息头不完整, len = {0}", raw.Length));
                msgIndex = BinaryPrimitives.ReadUInt32LittleEndian(raw);
                msgID = BinaryPrimitives.ReadUInt32LittleEndian(raw[4..]);
                body = raw[8..];
            }
            else if (NetMsgDataReader?.Invoke(L, 1) is { } record)
            {
                (msgIndex, msgID) = (record.MsgIndex, record.MsgID);
                body = record.Buff ?? [];
            }
            else
            {
                throw new ProtoException("[Proto to Slua] DecodeToSlua 的参数不是 NetMsgData");
            }
            if (!checkstack(L, 5)) throw new ProtoException("[Proto to Slua] Lua 栈空间不足");
            if (withName) new LuaStack(L).PushString(NameOf(msgID) ?? string.Empty);
            lua_pushinteger(L, msgIndex);
            if (!withName) lua_pushinteger(L, msgID);
            ProtoSlua.DecodeToSlua(L, msgID, body);
            lua_pushinteger(L, body.Length);
            return 4;
        }
        catch (Exception e)
        {
            return ReturnError(L, top, e.Message);
        }
    }

    /// <summary>Lua: <c>CSHelper.EncodeFromSluaRaw(msgID, msgIndex, table)</c> returns the header and body as a string.</summary>
    public static int EncodeFromSluaRaw(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            uint msgID = ToUInt32(L, 1, "msgID");
            uint msgIndex = ToUInt32(L, 2, "msgIndex");
            var bytes = ProtoSlua.EncodeFromSluaRaw(L, msgID, msgIndex, 3);
            new LuaStack(L).PushBytes(bytes);
            return 1;
        }
        catch (Exception e)
        {
            return ReturnError(L, top, e.Message);
        }
    }

    /// <summary>Installs the two Lua functions in the global table <c>CSHelper</c> of
    /// <paramref name="L"/> (a state made by the binding layer), creating the table when missing.</summary>
    public static void RegisterLuaFunctions(IntPtr L)
    {
        var stack = new LuaStack(L);
        int top = stack.Top;
        try
        {
            if (stack.GetGlobal("CSHelper") != LuaType.Table)
            {
                stack.Pop(1);
                stack.NewTable(0, 8);
                stack.PushValue(-1);
                stack.SetGlobal("CSHelper");
            }
            stack.PushFunction(s_DecodeToSlua);
            stack.RawSetField(-2, "DecodeToSlua");
            stack.PushFunction(s_EncodeFromSluaRaw);
            stack.RawSetField(-2, "EncodeFromSluaRaw");
            stack.PushFunction(s_Decode);
            stack.RawSetField(-2, "Decode");
            stack.PushFunction(s_Encode);
            stack.RawSetField(-2, "Encode");
        }
        finally
        {
            stack.Pop(stack.Top - top);
        }
    }

    private static int ReturnError(IntPtr L, int top, string message) => new LuaStack(L).ReturnError(message);

    private static readonly LuaRawFunction s_DecodeToSlua = DecodeToSlua;
    private static readonly LuaRawFunction s_EncodeFromSluaRaw = EncodeFromSluaRaw;
    private static readonly LuaRawFunction s_Decode = DecodeByName;
    private static readonly LuaRawFunction s_Encode = EncodeByName;

    /// <summary>Ids and indexes are taken modulo 2^32, so -1 and 4294967295 name the same value.</summary>
    private static uint ToUInt32(IntPtr L, int idx, string what)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum == 0)
            throw new ProtoException(string.Format(CultureInfo.InvariantCulture, "[Slua to Proto] {0} 必须是整数", what));
        return (uint)v;
    }
}
