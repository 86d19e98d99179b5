namespace Moonhost.Lua.Diagnostics;

/// <summary>
/// The references host code holds into one state, by registry slot, with what they point at and
/// who made them. Entries are added on the state's thread and removed wherever a reference is
/// dropped (finalizers included), and listings may be taken from any thread, hence the lock.
/// </summary>
internal sealed class LiveReferences
{
    private readonly struct Entry(LuaReferenceKind kind, ReferenceOrigin origin)
    {
        public LuaReferenceKind Kind { get; } = kind;

        public ReferenceOrigin Origin { get; } = origin;
    }

    private readonly Dictionary<int, Entry> _entries = new();

    public int Count
    {
        get
        {
            lock (_entries)
            {
                return _entries.Count;
            }
        }
    }

    public void Add(int slot, LuaReferenceKind kind, in ReferenceOrigin origin)
    {
        lock (_entries)
        {
            // A slot comes back from luaL_ref only after its release, so this never replaces a live entry.
            _entries[slot] = new Entry(kind, origin);
        }
    }

    public void Retag(int slot, LuaReferenceKind kind)
    {
        lock (_entries)
        {
            if (_entries.TryGetValue(slot, out var entry)) _entries[slot] = new Entry(kind, entry.Origin);
        }
    }

    public void Remove(int slot)
    {
        lock (_entries)
        {
            _entries.Remove(slot);
        }
    }

    /// <summary>The entries in slot order, without Lua source lines.</summary>
    public List<LuaReferenceInfo> Snapshot()
    {
        lock (_entries)
        {
            var list = new List<LuaReferenceInfo>(_entries.Count);
            foreach (var (slot, entry) in _entries) list.Add(new LuaReferenceInfo(slot, entry.Kind, entry.Origin.ToString(), null));
            list.Sort((a, b) => a.Slot.CompareTo(b.Slot));
            return list;
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }
}
