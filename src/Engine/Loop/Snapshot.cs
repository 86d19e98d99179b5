using System.Buffers;

namespace Moonhost.Engine.Loop;

/// <summary>
/// A copy of a list to walk while callbacks change the list, in a pooled array: activating and
/// deactivating trees (a recycled list row, every scroll) costs no garbage.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    private readonly T[] _array;
    private readonly int _count;

    private Snapshot(T[] array, int count) => (_array, _count) = (array, count);

    public ReadOnlySpan<T> Items => _array.AsSpan(0, _count);

    public static Snapshot<T> Of(IReadOnlyList<T> list)
    {
        int count = list.Count;
        var array = ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
            array[i] = list[i];
        return new Snapshot<T>(array, count);
    }

    public void Dispose()
    {
        // Cleared so the pool holds no objects alive.
        Array.Clear(_array, 0, _count);
        ArrayPool<T>.Shared.Return(_array);
    }
}
