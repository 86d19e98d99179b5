using System.Collections.Concurrent;

namespace Moonhost.Lua;

/// <summary>
/// Registry references that host objects dropped, from any thread (finalizers included). Only the
/// state's own thread drains it, on its frame tick: nothing but that thread ever touches Lua.
/// </summary>
internal sealed class ReleaseQueue
{
    private readonly ConcurrentQueue<int> _pending = new();

    public int Count => _pending.Count;

    public void Enqueue(int reference)
    {
        if (reference > 0) _pending.Enqueue(reference);
    }

    public int Drain(LuaStack stack)
    {
        int n = 0;
        while (_pending.TryDequeue(out var reference))
        {
            stack.Unref(reference);
            n++;
        }
        return n;
    }

    public void Discard() => _pending.Clear();
}
