/*
 * Gives items stable numbers: Remove leaves a null behind instead of shifting the others, and Add
 * fills the slot freed last before it grows the list.
 */
namespace Moonhost.Engine.Physics;

/// <summary>Items in numbered slots that keep their number until removed; freed numbers are reused.</summary>
internal sealed class SlotList<T> where T : class
{
    private readonly List<T?> _slots = [];
    private readonly Stack<int> _free = new();

    public int Count { get; private set; }

    public int Capacity => _slots.Count;

    public T? this[int slot] => _slots[slot];

    public int Add(T item)
    {
        Count++;
        if (_free.TryPop(out var slot))
        {
            _slots[slot] = item;
            return slot;
        }
        _slots.Add(item);
        return _slots.Count - 1;
    }

    public void Remove(int slot)
    {
        // Pushing a number twice would later give two items the same slot.
        if (_slots[slot] is null) return;
        _slots[slot] = null;
        _free.Push(slot);
        Count--;
    }
}
