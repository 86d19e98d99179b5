using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Moonhost.Benchmarks.Lua;

/// <summary>A message-like host object handed to a Lua listener, fresh for every call.</summary>
[LuaExport]
public sealed class BenchMessage(long id)
{
    [LuaExport]
    public long Id { get; } = id;
}
