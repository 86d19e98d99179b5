namespace Script.EnhancedScroll;

/// <summary>
/// Where each row of a list starts along the scroll axis: the rows' sizes and their running
/// sums, so that finding the row at a position is a binary search and a list of millions of rows
/// costs two floats a row. The arrays only grow; reloading a shorter list reuses them.
/// </summary>
internal sealed class RowLayout
{
    private float[] _sizes = [];
    private float[] _starts = [];

    public int Count { get; private set; }

    public float Spacing { get; private set; }

    /// <summary>From the first row's start to the last row's end, spacing between rows included.</summary>
    public float Total { get; private set; }

    /// <summary>Starts a new list of <paramref name="count"/> rows; sizes follow through <see cref="SetSize"/>, then <see cref="Complete"/>.</summary>
    public void Reset(int count, float spacing)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (_sizes.Length < count)
        {
            int capacity = Math.Max(count, Math.Min(Array.MaxLength, _sizes.Length * 2));
            _sizes = new float[capacity];
            _starts = new float[capacity];
        }

        Count = count;
        Spacing = Sanitised(spacing);
        Total = 0;
    }

    /// <summary>A negative or non-finite size places as 0, so one bad answer cannot move every row after it.</summary>
    public void SetSize(int index, float size) => _sizes[index] = Sanitised(size);

    public void Complete()
    {
        // Summed in double: float sums drift by whole pixels after a few hundred thousand rows.
        double at = 0;
        for (int i = 0; i < Count; i++)
        {
            _starts[i] = (float)at;
            at += _sizes[i] + Spacing;
        }

        Total = Count == 0 ? 0 : (float)(at - Spacing);
    }

    public float SizeOf(int index) => _sizes[index];

    public float StartOf(int index) => _starts[index];

    public float EndOf(int index) => _starts[index] + _sizes[index];

    /// <summary>The last row that starts at or before <paramref name="offset"/> (0 before the first row); -1 for an empty list.</summary>
    public int IndexAt(float offset)
    {
        if (Count == 0)
        {
            return -1;
        }

        int lo = 0, hi = Count - 1;
        while (lo < hi)
        {
            int mid = lo + ((hi - lo + 1) >> 1);
            if (_starts[mid] <= offset)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private static float Sanitised(float value) => float.IsFinite(value) && value > 0 ? value : 0;
}
