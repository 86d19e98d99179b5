using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Moonhost.Benchmarks.Lua;

/// <summary>The host side of the call benchmarks.</summary>
[LuaExport]
public static class BenchMath
{
    [LuaExport]
    public static double Add3(double a, double b, double c) => a + b + c;
}
