using System.Text;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

// What host code holds in a state, for finding references that are never let go.
public sealed unsafe partial class LuaState
{
    /// <summary>How listings name this state.</summary>
    public string Name { get; }

    /// <summary>Every open state of the process, in the order they were made.</summary>
    public static IReadOnlyList<LuaState> OpenStates() => StateRegistry.Snapshot();

    /// <summary>Bytes the state has allocated (Lua's own count).</summary>
    public long MemoryInUse
    {
        get
        {
            var L = MainThread;
            long kilobytes = LuaNative.lua_gc(L, GcCount, 0);
            long bytes = LuaNative.lua_gc(L, GcCountBytes, 0);
            return kilobytes * 1024 + bytes;
        }
    }

    internal LiveReferences Live { get; } = new();

    private const int GcCount = 3;
    private const int GcCountBytes = 4;

    /// <summary>
    /// The references host code holds now, with the host objects and the releases still queued.
    /// With <paramref name="sourceLines"/> each function's definition is looked up in Lua, so
    /// only the thread running the state may ask for them; without, any thread may look.
    /// </summary>
    public LuaStateReferences References(bool sourceLines = false)
    {
        var list = Live.Snapshot();
        if (sourceLines && !_closed)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].Kind != LuaReferenceKind.Table) list[i] = list[i] with { Source = SourceOf(list[i].Slot) };
        }
        return new LuaStateReferences(Name, Objects.Count, _releases.Count, list);
    }

    /// <summary>"file:line" of the Lua function in registry slot <paramref name="slot"/>; null when it is none.</summary>
    private string? SourceOf(int slot)
    {
        var L = _mainThread;
        int top = LuaNative.lua_gettop(L);
        try
        {
            if (LuaNative.lua_checkstack(L, 3) == 0) return null;
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Refs.Source);
            if (LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, slot) != (int)LuaType.Function) return null;
            return LuaNative.pcall(L, 1, 1, 0) == LuaNative.Ok ? new LuaStack(L).ToText(-1) : null;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Before closing: what is still held was never let go by its maker, so it is named in a warning.</summary>
    private void ReleaseLiveReferences()
    {
        var left = References(sourceLines: true).References;
        Live.Clear();
        if (left.Count == 0) return;
        var text = new StringBuilder();
        text.Append("Lua state \"").Append(Name).Append("\" closed with ").Append(left.Count)
            .Append(left.Count == 1 ? " live reference" : " live references").Append(", now released:");
        foreach (var r in left) text.Append("\n  ").Append(r);
        LuaLog.Warning(text.ToString());
    }
}
