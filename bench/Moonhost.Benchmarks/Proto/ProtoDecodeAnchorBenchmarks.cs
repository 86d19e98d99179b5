/*
 * Compares decoders on one Person message whose size follows from Contacts. Setup encodes the
 * message in a Lua state of our own, checks the two decoders against each other, then writes the
 * body and a standalone script to a temporary folder. Two benchmarks call Lua loops inside that
 * state, while the baseline starts the lua5.4 process on the script and body file. All three
 * repeat the decode as often as Loops says, so their times compare directly, and Cleanup deletes
 * the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Moonhost.Benchmarks.Lua;
using Moonhost.Lua;
using Proto;

namespace Moonhost.Benchmarks.Proto;

/// <summary>
/// Person messages of 37 bytes, about 1 KB and about 29 KB decoded by our codec into Lua tables,
/// against Debian's lua5.4 decoding the same bytes in the same loop with a table-driven decoder
/// written in Lua (baseline; a C protobuf library for Lua cannot be built here). The decoder
/// also runs in our state, which shows the two interpreters are on a par; the interpreter's
/// process start is shown on its own and is inside its figure. Each operation is a whole loop
/// of about 4 MB of bodies. Goal: our codec at most 0.6x the baseline at every size.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
[Config(typeof(LuaBenchmarkConfig))]
public class ProtoDecodeAnchorBenchmarks
{
    private const string Interpreter = "/usr/bin/lua5.4";
    private const int BytesPerLoop = 4 << 20;

    // The same message shapes as the schema, in the form a Lua decoder keeps them: each field
    // by its tag, with its name, its kind and, for nested messages, the message it holds.
    private const string LuaDecoder = """
        local byte, sub = string.byte, string.sub
        local function varint(s, i)
          local b = byte(s, i)
          if b < 128 then return b, i + 1 end
          local v, shift = b & 127, 7
          repeat
            i = i + 1
            b = byte(s, i)
            v = v | ((b & 127) << shift)
            shift = shift + 7
          until b < 128
          return v, i + 1
        end
        local Phone = { [10] = { "name", "string" }, [16] = { "phonenumber", "int64" } }
        local Person = { [10] = { "name", "string" }, [16] = { "age", "int32" }, [26] = { "address", "string" },
          [34] = { "contacts", "message", Phone, true } }
        for _, m in ipairs({ Phone, Person }) do
          local defaults = {}
          for _, f in pairs(m) do if not f[4] then defaults[#defaults + 1] = f end end
          m.defaults = defaults
        end
        local function decode(s, i, e, m)
          local t = {}
          while i < e do
            local tag
            tag, i = varint(s, i)
            local f = m[tag]
            local kind, v = f[2]
            if kind == "string" then
              local n
              n, i = varint(s, i)
              v = sub(s, i, i + n - 1)
              i = i + n
            elseif kind == "message" then
              local n
              n, i = varint(s, i)
              v = decode(s, i, i + n, f[3])
              i = i + n
            elseif kind == "int32" then
              v, i = varint(s, i)
              v = v & 0xFFFFFFFF
              if v >= 0x80000000 then v = v - 0x100000000 end
            else
              v, i = varint(s, i)
            end
            if f[4] then
              local list = t[f[1]]
              if not list then list = {}; t[f[1]] = list end
              list[#list + 1] = v
            else
              t[f[1]] = v
            end
          end
          for _, f in ipairs(m.defaults) do
            if t[f[1]] == nil and f[2] ~= "message" then t[f[1]] = f[2] == "string" and "" or 0 end
          end
          return t
        end
        function decode_person(s) return decode(s, 1, #s + 1, Person) end
        """;

    private string _dir = "";
    private string _bodyFile = "";
    private string _scriptFile = "";
    /// <summary>
    /// Kept so that the in-process benchmarks work out the same repeat count that Setup writes into
    /// the standalone script.
    /// </summary>
    private int _bodyLength;
    private LuaState _lua = null!;
    private LuaFunction _ours = null!;
    private LuaFunction _luaDecoderInOurs = null!;

    /// <summary>
    /// A contact takes 13 to 15 body bytes. For bob that is 2 for the outer tag and length, 5 for
    /// the name field and 6 for the number field.
    /// </summary>
    [Params(2, 64, 1950)]
    public int Contacts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Checked before anything is created, so a missing interpreter leaves no temporary folder
        // behind.
        if (!File.Exists(Interpreter)) throw new InvalidOperationException(Interpreter + " is not installed (apt-get install lua5.4).");
        _dir = Directory.CreateTempSubdirectory("moonhost-bench-proto-anchor-").FullName;
        File.WriteAllText(Path.Combine(_dir, "person.proto"), ProtoCodecBenchmarks.Schema, new UTF8Encoding(false));
        ProtoParser.BytesLoader = File.ReadAllBytes;
        ProtoMgr.Dispose();
        ProtoMgr.CheckInstance();
        ProtoMgr.Mgr!.Init(_dir, ["person.proto"]);

        _lua = new LuaState();
        ProtoMgr.RegisterLuaFunctions(_lua.MainThread);
        byte[] body = [];
        // Must be registered before the chunk below calls it. ToArray makes a managed copy that
        // outlives the call, and returning 0 tells Lua there are no results.
        _lua.RegisterFunction("keep_body", L =>
        {
            body = new LuaStack(L).ToBytes(1).ToArray();
            return 0;
        });
        // Defines decode_person in our state; the same text heads the standalone script. Its
        // tables are keyed by wire tag, field number times 8 plus wire type: contacts is field 4
        // of type 2, so 34. A change to the schema must be repeated in those tables.
        _lua.DoString(LuaDecoder, "decoder");
        // Lua counts from 1, so sub(9) drops the 8-byte message head and leaves the bare body for
        // the Lua decoder, while dec takes the whole message. The asserts stop Setup unless both
        // decoders agree on the number of contacts, the last phone number and the address, which
        // the data leaves out. Names repeat in a cycle of four, so contact 5 is alice again.
        _lua.DoString($$"""
            local enc, dec = CSHelper.EncodeFromSluaRaw, CSHelper.DecodeToSlua
            local names = { "alice", "bob", "carol", "dave" }
            local data = { name = "ilse", age = 18, contacts = {} }
            for i = 1, {{Contacts}} do
              data.contacts[i] = { name = names[(i - 1) % #names + 1], phonenumber = 12312341234 + i * 33333 }
            end
            bytes = enc({{ProtoMgr.BKDRHash("Person")}}, 0, data)
            body = bytes:sub(9)
            local _, _, t = dec(bytes)
            local u = decode_person(body)
            assert(#t.contacts == {{Contacts}} and #u.contacts == {{Contacts}})
            assert(t.contacts[{{Contacts}}].phonenumber == u.contacts[{{Contacts}}].phonenumber and t.address == u.address)
            keep_body(body)
            function bench_ours(n) for i = 1, n do dec(bytes) end end
            function bench_lua_decoder(n) for i = 1, n do decode_person(body) end end
            """, "bench");
        _bodyFile = Path.Combine(_dir, "person.bin");
        // The body is only there once the chunk above has run and called keep_body.
        File.WriteAllBytes(_bodyFile, body);
        _bodyLength = body.Length;
        _scriptFile = Path.Combine(_dir, "decode.lua");
        // Only the tail goes through string.Format, because the braces of the decoder's Lua tables
        // would be read as placeholders. The tail's blank first line keeps its first statement off
        // the decoder's last line. The script finds the body file in arg[1], the argument Run
        // passes after the script path.
        File.WriteAllText(_scriptFile, LuaDecoder + string.Format(CultureInfo.InvariantCulture, """

            local f = assert(io.open(arg[1], "rb"))
            local body = f:read("a")
            f:close()
            for i = 1, {0} do decode_person(body) end
            """, Loops(body.Length)), new UTF8Encoding(false));
        _ours = _lua.GetFunction("bench_ours")!;
        _luaDecoderInOurs = _lua.GetFunction("bench_lua_decoder")!;
        Console.WriteLine($"// {Contacts} contacts: {body.Length} body bytes, {Loops(body.Length)} decodes per operation");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        ProtoMgr.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true, Description = "lua5.4, Lua decoder")]
    public void Interpreter54() => Run(_scriptFile, _bodyFile);

    [Benchmark(Description = "our state, DecodeToSlua")]
    public void Ours() => _ours.Action(Loops(_bodyLength));

    [Benchmark(Description = "our state, Lua decoder")]
    public void LuaDecoderInOurState() => _luaDecoderInOurs.Action(Loops(_bodyLength));

    /// <summary>
    /// With -e the interpreter takes code from its next argument, so neither the script nor the
    /// body file is read. Taking this figure from the baseline leaves roughly its time for loading
    /// and decoding.
    /// </summary>
    [Benchmark(Description = "lua5.4 start only")]
    public void InterpreterStartOnly() => Run("-e", "");

    /// <summary>
    /// Whole-number division: a body of 1,000 bytes gives 4,194 loops. Max keeps one loop for a
    /// body larger than BytesPerLoop, and the length must not be zero.
    /// </summary>
    private static int Loops(int bodyBytes) => Math.Max(1, BytesPerLoop / bodyBytes);

    private static void Run(string first, string second)
    {
        // Redirecting the streams requires UseShellExecute to be off.
        var info = new ProcessStartInfo(Interpreter) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        info.ArgumentList.Add(first);
        info.ArgumentList.Add(second);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        // A script that stops on a Lua error exits with a non-zero code; throwing here keeps such
        // a run from being counted as a fast decode.
        if (p.ExitCode != 0) throw new InvalidOperationException("lua5.4 failed: " + p.StandardError.ReadToEnd());
    }
}
