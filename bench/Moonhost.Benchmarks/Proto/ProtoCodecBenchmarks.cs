using System.Text;
using BenchmarkDotNet.Attributes;
using Moonhost.Lua;
using Proto;

namespace Moonhost.Benchmarks.Proto;

/// <summary>
/// The Person/Phone pair encoded and decoded from Lua through CSHelper, 37 body bytes each way.
/// The baseline is the same Lua loop calling a host function that does nothing, so the ratios
/// show what the codec costs on top of crossing into the host. Each operation is one message; the
/// minimum column is the figure least disturbed by other work on the machine.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MinColumn, MedianColumn]
[MemoryDiagnoser]
public class ProtoCodecBenchmarks
{
    private const int PerInvoke = 10_000;

    // The Person/Phone pair, shared with the decode benchmark against lua5.4.
    internal const string Schema = """
        syntax = "proto3";
        message Phone {
            string name = 1;
            int64 phonenumber = 2;
        }
        message Person {
            string name = 1;
            int32 age = 2;
            string address = 3;
            repeated Phone contacts = 4;
        }
        """;

    private string _mDir = "";
    private LuaState _mLua = null!;
    private LuaFunction _mEmpty = null!;
    private LuaFunction _mEncode = null!;
    private LuaFunction _mDecode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mDir = Directory.CreateTempSubdirectory("moonhost-bench-proto-").FullName;
        File.WriteAllText(Path.Combine(_mDir, "person.proto"), Schema, new UTF8Encoding(false));
        ProtoParser.BytesLoader = File.ReadAllBytes;
        ProtoMgr.Dispose();
        ProtoMgr.CheckInstance();
        ProtoMgr.Mgr!.Init(_mDir, ["person.proto"]);

        _mLua = new LuaState();
        ProtoMgr.RegisterLuaFunctions(_mLua.MainThread);
        _mLua.RegisterFunction("nothing", static _ => 0);
        _mLua.DoString($$"""
            local enc, dec, nothing = CSHelper.EncodeFromSluaRaw, CSHelper.DecodeToSlua, nothing
            local id = {{ProtoMgr.BKDRHash("Person")}}
            local data = { name = "ilse", age = 18, contacts = { { name = "alice", phonenumber = 12312341234 }, { name = "bob", phonenumber = 45645674567 } } }
            local bytes = enc(id, 0, data)
            assert(#bytes == 8 + 37, #bytes)
            local _, _, t = dec(bytes)
            assert(t.contacts[2].phonenumber == 45645674567)
            function bench_empty(n) for i = 1, n do nothing(id, i, data) end end
            function bench_encode(n) for i = 1, n do enc(id, i, data) end end
            function bench_decode(n) for i = 1, n do dec(bytes) end end
            """, "bench");
        _mEmpty = _mLua.GetFunction("bench_empty")!;
        _mEncode = _mLua.GetFunction("bench_encode")!;
        _mDecode = _mLua.GetFunction("bench_decode")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _mLua.Dispose();
        ProtoMgr.Dispose();
        Directory.Delete(_mDir, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PerInvoke, Description = "Lua calls an empty host function")]
    public void EmptyHostCall() => _mEmpty.Action(PerInvoke);

    [Benchmark(OperationsPerInvoke = PerInvoke, Description = "EncodeFromSluaRaw Person (goal <= 880 ns)")]
    public void Encode() => _mEncode.Action(PerInvoke);

    [Benchmark(OperationsPerInvoke = PerInvoke, Description = "DecodeToSlua Person (goal <= 1600 ns)")]
    public void Decode() => _mDecode.Action(PerInvoke);
}
