namespace Moonhost.Lua.Diagnostics;

/// <summary>
/// Every state of the process that is open, in the order they were made. Held weakly: the list
/// is for looking, and must not keep a state that nobody closed alive.
/// </summary>
internal static class StateRegistry
{
    private static readonly List<WeakReference<LuaState>> States = [];
    private static int _made;

    /// <summary>A name for a state its maker did not name: "state #3".</summary>
    public static string NextDefaultName() => "state #" + Interlocked.Increment(ref _made).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Add(LuaState state)
    {
        lock (States)
        {
            States.RemoveAll(w => !w.TryGetTarget(out _));
            States.Add(new WeakReference<LuaState>(state));
        }
    }

    public static void Remove(LuaState state)
    {
        lock (States)
        {
            States.RemoveAll(w => !w.TryGetTarget(out var s) || ReferenceEquals(s, state));
        }
    }

    public static List<LuaState> Snapshot()
    {
        lock (States)
        {
            var list = new List<LuaState>(States.Count);
            foreach (var w in States)
                if (w.TryGetTarget(out var s) && !s.IsClosed) list.Add(s);
            return list;
        }
    }
}
