namespace Moonhost.Engine.World;

/// <summary>
/// Where a draw-list entry goes. Opaque entries (queue up to 2500) come first, by queue, then by
/// material so that the same material draws together, then front to back. Transparent entries
/// follow, by sorting layer, sorting order, queue, then back to front. Ties go by the order the
/// objects were made in.
/// </summary>
internal readonly struct DrawKey(ulong primary, float depth, long sequence, int item = 0) : IComparable<DrawKey>
{
    public const int OpaqueQueueLimit = 2500;

    public ulong Primary { get; } = primary;

    public float Depth { get; } = depth;

    public long Sequence { get; } = sequence;

    /// <summary>The entry this key sorts; not part of the order.</summary>
    public int Item { get; } = item;

    public bool IsTransparent => (Primary >> 63) != 0;

    public static DrawKey Opaque(int queue, int materialId, float depth, long sequence, int item) =>
        new(((ulong)(uint)Math.Clamp(queue, 0, 0x7FFF) << 32) | (uint)materialId, depth, sequence, item);

    public static DrawKey Transparent(int layerValue, int order, int queue, float depth, long sequence, int item) =>
        new((1UL << 63) | ((ulong)(uint)Math.Clamp(layerValue, 0, 0x7FFF) << 48) | ((ulong)(uint)(Math.Clamp(order, short.MinValue, short.MaxValue) + 32768) << 32) |
            (uint)Math.Clamp(queue, 0, int.MaxValue), -depth, sequence, item);

    public int CompareTo(DrawKey other)
    {
        var c = Primary.CompareTo(other.Primary);
        if (c != 0) return c;
        c = Depth.CompareTo(other.Depth);
        return c != 0 ? c : Sequence.CompareTo(other.Sequence);
    }
}
