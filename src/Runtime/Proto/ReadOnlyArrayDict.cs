using System.Collections;

namespace Proto;

/// <summary>
/// A map from tag to value that is filled once and then converted for lookups by direct array
/// index, with the entries also chained in ascending key order for fast enumeration.
/// </summary>
public sealed class ReadOnlyArrayDict<T> : IEnumerable<KeyValuePair<uint, T>> where T : class
{
    public sealed class Node(uint key, T value)
    {
        public readonly uint key = key;
        public readonly T value = value;
        public Node? next;
    }

    // Past this many slots per entry a table is too sparse for a direct array (a field numbered
    // in the millions would otherwise ask for gigabytes); lookups then go through a hash map.
    private const int DenseSlotsPerEntry = 64;
    private const int AlwaysDenseSlots = 1024;

    private Dictionary<uint, T>? mDict = [];
    private uint mMaxKeyValue;
    private Node?[]? mArray;
    private Dictionary<uint, Node>? mSparse;
    private Node? mFistNode;
    private int mCount;

    public bool IsConverted => mDict == null;

    public int Count => mDict?.Count ?? mCount;

    public uint MaxKey => mMaxKeyValue;

    public Node? FirstNode => mFistNode;

    public void Add(uint key, T value)
    {
        if (mDict == null)
            throw new InvalidOperationException("ReadOnlyArrayDict: Can't add new item after CONVERSION.");
        mDict.Add(key, value);
        if (key > mMaxKeyValue) mMaxKeyValue = key;
    }

    public void Convert2ReadOnlyArray()
    {
        if (mDict == null) return;
        var keys = mDict.Keys.ToArray();
        Array.Sort(keys);
        var nodes = new Node[keys.Length];
        for (int i = 0; i < keys.Length; i++) nodes[i] = new Node(keys[i], mDict[keys[i]]);
        for (int i = 0; i + 1 < nodes.Length; i++) nodes[i].next = nodes[i + 1];
        mFistNode = nodes.Length > 0 ? nodes[0] : null;

        ulong slots = (ulong)mMaxKeyValue + 1;
        if (slots <= AlwaysDenseSlots || slots <= (ulong)nodes.Length * DenseSlotsPerEntry)
        {
            mArray = new Node?[slots];
            foreach (var n in nodes) mArray[n.key] = n;
        }
        else
        {
            mSparse = nodes.ToDictionary(n => n.key);
        }
        mCount = nodes.Length;
        mDict = null;
    }

    public bool TryGetValue(uint key, out T value)
    {
        if (mDict != null) return mDict.TryGetValue(key, out value!);
        Node? node = null;
        if (key <= mMaxKeyValue)
        {
            if (mArray != null) node = mArray[key];
            else mSparse!.TryGetValue(key, out node);
        }
        value = node?.value!;
        return node != null;
    }

    /// <summary>Converted lookup without the out parameter, for the decoder's hot loop.</summary>
    internal T? Find(uint key)
    {
        var array = mArray;
        if (array != null) return key < (uint)array.Length ? array[key]?.value : null;
        return TryGetValue(key, out var v) ? v : null;
    }

    public bool ContainsKey(uint key) => TryGetValue(key, out _);

    public void ForEach(Action<uint, T> f)
    {
        for (var n = mFistNode; n != null; n = n.next) f(n.key, n.value);
    }

    public IEnumerator<KeyValuePair<uint, T>> GetEnumerator()
    {
        if (mDict != null)
            throw new InvalidOperationException("ReadOnlyArrayDict<T>.Enumerator: GetEnumerator is not allowed before CONVERSION");
        return Enumerate(mFistNode);
    }

    private static IEnumerator<KeyValuePair<uint, T>> Enumerate(Node? first)
    {
        for (var n = first; n != null; n = n.next) yield return new KeyValuePair<uint, T>(n.key, n.value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
