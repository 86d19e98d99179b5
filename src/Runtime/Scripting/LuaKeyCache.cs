using Moonhost.Lua;

namespace Scripting;

/// <summary>
/// The Lua keys made from member names while one batch of documents is read, kept in a table on
/// the stack: documents of a collection repeat their names, and fetching a made key is far
/// cheaper than parsing the name and making the Lua string again for every document. Documents
/// of one shape list their names in the same order, so the name at each position of the last
/// top-level document is tried before the lookup by name.
/// </summary>
internal sealed class LuaKeyCache
{
    // Past this many names (long sequences stored as documents) keys are simply made each time.
    private const int MaxKeys = 256;
    private const int MaxShape = 32;

    private readonly Dictionary<string, int> slots = new(StringComparer.Ordinal);
    private readonly string?[] shapeNames = new string?[MaxShape];
    private readonly int[] shapeSlots = new int[MaxShape];
    private readonly int table;

    /// <summary>Pushes the table the keys live in; it must stay where it is while the cache is used.</summary>
    public LuaKeyCache(LuaStack stack)
    {
        stack.NewTable(MaxKeys / 8, 0);
        table = stack.Top;
    }

    /// <summary>
    /// Pushes the key made earlier for <paramref name="name"/>, if there is one.
    /// <paramref name="position"/> is the member's place in a top-level document, or -1.
    /// </summary>
    public bool TryPush(LuaStack stack, string name, int position)
    {
        int slot;
        if ((uint)position < MaxShape && shapeNames[position] is { } known && string.Equals(known, name, StringComparison.Ordinal))
        {
            slot = shapeSlots[position];
        }
        else if (slots.TryGetValue(name, out slot))
        {
            Remember(position, name, slot);
        }
        else
        {
            return false;
        }

        stack.RawGetInteger(table, slot);
        return true;
    }

    /// <summary>Keeps the key on the top of the stack (left there) as the one for <paramref name="name"/>.</summary>
    public void Add(LuaStack stack, string name, int position)
    {
        if (slots.Count >= MaxKeys)
        {
            return;
        }

        int slot = slots.Count + 1;
        stack.PushValue(-1);
        stack.RawSetInteger(table, slot);
        slots.Add(name, slot);
        Remember(position, name, slot);
    }

    private void Remember(int position, string name, int slot)
    {
        if ((uint)position < MaxShape)
        {
            shapeNames[position] = name;
            shapeSlots[position] = slot;
        }
    }
}
