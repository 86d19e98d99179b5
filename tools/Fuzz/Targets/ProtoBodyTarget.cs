/*
 * Fuzzes the Lua protobuf codec in one Lua state that lives as long as the target. The constructor
 * loads the schemas into the process-wide registry, registers the codec's functions and compiles
 * two Lua helpers: one encodes a seed, the other decodes each input under pcall. Run puts a
 * message head before the input's body, then checks heap growth, stack height and error text in
 * that order. Dispose also clears the process-wide registry and log sink.
 */
using System.Buffers.Binary;
using System.Globalization;
using Google.Protobuf;
using Moonhost.DevServer.Messages;
using Moonhost.Fuzz.Running;
using Moonhost.Lua;
using Proto;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// A message body from the server decoded into a Lua table by the codec, against the sample
/// game's schemas and the every-field-type fixture. The first input byte picks the message; the
/// rest is the body. A clean refusal is a Lua error from the codec, with the Lua stack as it was.
/// </summary>
public sealed class ProtoBodyTarget : FuzzTarget
{
    /// <summary>
    /// Run accepts a failed decode only if its error text contains this mark; another error is
    /// thrown as a crash.
    /// </summary>
    private const string RefusalMark = "[Proto to Slua]";

    private readonly LuaState _lua = new();
    private readonly LuaFunction _decode;
    private readonly LuaFunction _encode;
    /// <summary>
    /// Runs parallel to _names: the id at an index is the hash of the name there.
    /// </summary>
    private readonly uint[] _ids;
    private readonly string[] _names;

    public ProtoBodyTarget(Repository repository)
    {
        ProtoLog.Sink = (_, _) => { };
        // Must come before the names are read, since they are taken from the map this load fills.
        ProtoSchemas.LoadSampleAndFixture(repository);
        // Ordinal order fixes each message's index, so a saved input's first byte keeps its
        // meaning while the schemas stay the same.
        _names = [.. ProtoMgr.MessageMap.Where(pair => pair.Value is ProtoMessage).Select(pair => pair.Key).Order(StringComparer.Ordinal)];
        _ids = [.. _names.Select(ProtoMgr.BKDRHash)];
        ProtoMgr.RegisterLuaFunctions(_lua.MainThread);
        // pcall turns a Lua error into a returned string. The count is in kilobytes, and a
        // collection during the decode lowers the growth.
        _decode = (LuaFunction)_lua.DoString("""
            return function(message)
                local before = collectgarbage("count")
                local ok, err = pcall(CSHelper.DecodeToSlua, message)
                local grown = collectgarbage("count") - before
                if ok then return "decoded", grown end
                return tostring(err), grown
            end
            """, "fuzz decode")[0]!;
        // sub(9) drops the eight head bytes, leaving the bare body that a seed needs.
        _encode = (LuaFunction)_lua.DoString("""
            return function(id, source)
                return CSHelper.EncodeFromSluaRaw(id, 0, load("return " .. source)()):sub(9)
            end
            """, "fuzz encode")[0]!;
    }

    public override string Name => "proto-body";

    public override IReadOnlyList<byte[]> Seeds
    {
        get
        {
            var seeds = new List<byte[]>
            {
                Seed("LoginReply", new LoginReply { Code = 3, Message = "欢迎", ServerTime = -1, Profile = new PlayerProfile { PlayerId = ulong.MaxValue, Name = "n", Level = -7, Gold = long.MinValue, Vip = true, Badges = { "a", "" }, Rating = double.NaN } }.ToByteArray()),
                Seed("RankListReply", new RankListReply { Entries = { new RankEntry { Rank = 1, Name = "a", Score = 5 }, new RankEntry { Rank = 2 } } }.ToByteArray()),
                Seed("HeartbeatReply", new HeartbeatReply { ClientTime = 1, ServerTime = 2 }.ToByteArray()),
                Seed("ErrorReply", new ErrorReply { MsgId = 9, Code = -1, Text = "no" }.ToByteArray()),
                Seed("ServerNotice", new ServerNotice { Text = "t", Time = 3 }.ToByteArray()),
            };
            seeds.Add(Seed("AllTypes", Encode("AllTypes", """
                { f_double = 1.5, f_float = -2.25, f_int64 = -3, f_uint64 = 4, f_int32 = -5, f_fixed64 = 6, f_fixed32 = 7,
                  f_bool = true, f_string = "s", f_sub = { id = 1, label = "l", marks = { -1, 2 } }, f_bytes = "\0\1",
                  f_uint32 = 8, f_color = 7, f_sfixed32 = -9, f_sfixed64 = -10, f_sint32 = -11, f_sint64 = -12, f_mood = 2,
                  r_double = { 1, 2 }, r_int32 = { -1, 1 }, r_int64 = { 5 }, r_fixed64 = { 6 } }
                """)));
            // An empty body for each name gives every message at least one seed.
            seeds.AddRange(_names.Select(name => Seed(name, [])));
            return seeds;
        }
    }

    public override string Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return "empty";
        }

        // The selector byte is replaced by an eight-byte head: a 4-byte input gives 11 bytes, with
        // zeros at 0 to 3, the id at 4 to 7 and the body from 8.
        var message = new byte[8 + input.Length - 1];
        BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(4), _ids[input[0] % _ids.Length]);
        input.AsSpan(1).CopyTo(message.AsSpan(8));

        int top = _lua.Stack.Top;
        var results = _decode.Call(message);
        string result = (string)results[0]!;
        double grownBytes = Convert.ToDouble(results[1], CultureInfo.InvariantCulture) * 1024;
        if (grownBytes > InputCheck.AllocationLimit)
        {
            throw new AllocationLimitException($"the decode grew the Lua heap by {grownBytes:N0} bytes");
        }

        if (_lua.Stack.Top != top)
        {
            throw new InvalidOperationException($"the decode left the Lua stack at {_lua.Stack.Top}, it was {top}");
        }

        if (result != "decoded" && !result.Contains(RefusalMark, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the decode failed without the codec's error: " + result);
        }

        // Tables and strings of the decoded messages are garbage now; a real game collects them as it goes.
        _lua.CollectGarbage();
        return result == "decoded" ? result : Label(result, input);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The functions belong to the Lua state, so they are released before it.
            _decode.Dispose();
            _encode.Dispose();
            _lua.Dispose();
            ProtoMgr.Dispose();
            ProtoLog.Sink = null;
        }
    }

    /// <summary>
    /// The name must be in _names, because IndexOf gives -1 for a missing one and the selector byte
    /// would then be wrong.
    /// </summary>
    private byte[] Seed(string message, byte[] body) => [(byte)Array.IndexOf(_names, message), .. body];

    private byte[] Encode(string message, string table) => _encode.Func<uint, string, byte[]>(ProtoMgr.BKDRHash(message), table);
}
