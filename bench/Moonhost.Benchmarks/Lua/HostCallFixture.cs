using Moonhost.Lua;
using Moonhost.Lua.Export;
using Moonhost.Lua.Native;

namespace Moonhost.Benchmarks.Lua;

/// <summary>
/// The states of the Lua → host call benchmarks: the same loop of 100,000 calls with three
/// numbers, run over a pure-Lua function and over our export in one state, and over NLua.
/// </summary>
public sealed class HostCallFixture : IDisposable
{
    public const int Calls = 100_000;

    private const string Loop = """
        local f = ...
        return function()
          local s = 0.0
          for i = 1, 100000 do s = f(s, 1.0, 2.0) end
          return s
        end
        """;

    private readonly LuaState _state;
    private readonly NLua.Lua _nlua;

    public HostCallFixture()
    {
        // Ours first, so KeraLua (and NLua through it) binds the same library.
        LuaLibrary.EnsureLoaded();
        LuaExports.Register(typeof(BenchMath));
        _state = new LuaState();
        PureLoop = (LuaFunction)_state.DoString($"local make = load([[{Loop}]]) return make(function(a, b, c) return a + b + c end)")[0]!;
        HostLoop = (LuaFunction)_state.DoString($"local make = load([[{Loop}]]) return make(CS.Moonhost.Benchmarks.Lua.BenchMath.Add3)")[0]!;

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("add3", typeof(BenchMath).GetMethod(nameof(BenchMath.Add3)));
        NLuaLoop = (NLua.LuaFunction)_nlua.DoString($"local make = load([[{Loop}]]) return make(add3)")[0];
        Console.WriteLine($"// Lua library: {LuaLibrary.LoadedFrom}; native error trampoline: {_state.RaisesNatively}; direct frame access: {LuaState.UsesDirectFrameAccess}");
    }

    public LuaFunction PureLoop { get; }

    public LuaFunction HostLoop { get; }

    public NLua.LuaFunction NLuaLoop { get; }

    public void Dispose()
    {
        _nlua.Dispose();
        _state.Dispose();
    }
}
