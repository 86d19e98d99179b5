/*
 * Times one recursive Fibonacci script in two ways: as a chunk loaded once into an in-process Lua
 * state, and through a new interpreter process for each call. Setup must succeed first, since it
 * checks for the interpreter and compiles the chunk. Subtracting the start-only figure from the
 * interpreter's estimates its pure script time.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Moonhost.Lua;
using Moonhost.Lua.Native;

namespace Moonhost.Benchmarks.Lua;

/// <summary>
/// fib(30) in our state against the same script run by Debian's lua5.4 interpreter (baseline; its
/// process start-up is inside the figure and is shown on its own for reference).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
[Config(typeof(LuaBenchmarkConfig))]
public class FibBenchmarks
{
    private const string Interpreter = "/usr/bin/lua5.4";
    /// <summary>
    /// The assert makes a wrong result an error, which gives the interpreter a non-zero exit code
    /// that Run turns into an exception.
    /// </summary>
    private const string Script = "local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end assert(fib(30) == 832040)";

    private LuaState _state = null!;
    private LuaFunction _fib = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!File.Exists(Interpreter)) throw new InvalidOperationException(Interpreter + " is not installed (apt-get install lua5.4).");
        LuaLibrary.EnsureLoaded();
        _state = new LuaState();
        // Load only compiles; each Action call then runs the whole chunk, defining fib again and
        // computing fib(30).
        _fib = _state.Load(System.Text.Encoding.UTF8.GetBytes(Script), "fib");
        Console.WriteLine($"// Lua library: {LuaLibrary.LoadedFrom}");
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Baseline = true)]
    public void InterpreterFib30() => Run(Script);

    [Benchmark]
    public void OurStateFib30() => _fib.Action();

    [Benchmark]
    public void InterpreterStartOnly() => Run("");

    private static void Run(string script)
    {
        var info = new ProcessStartInfo(Interpreter) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-e");
        info.ArgumentList.Add(script);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("lua5.4 failed: " + p.StandardError.ReadToEnd());
    }
}
