using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>
/// The batching depth of each graphic in a run: one more than the deepest earlier graphic it
/// overlaps with another batch key, or as deep as one with its own key. Earlier graphics are
/// found through a grid over the run's bounds instead of by trying every pair, so a screen of
/// small elements costs about one look per neighbour. Graphics spanning many cells, or with
/// bounds that are not finite, are tried against everything, which keeps the answer exact.
/// </summary>
internal sealed class OverlapDepths
{
    private const int MaxCellsPerItem = 64;
    private const int MaxSide = 256;

    private int[] _cellHead = [];
    private int[] _entryNext = [];
    private int[] _entryItem = [];
    private int[] _seen = [];
    private int[] _wide = [];
    private int _entryCount, _wideCount;
    private float _minX, _minY, _cellWidth, _cellHeight;
    private int _columns, _rows;

    public void Compute(ReadOnlySpan<Rect> bounds, ReadOnlySpan<int> keys, Span<int> depth)
    {
        int n = bounds.Length;
        PlaceGrid(bounds);
        ArrayGrowth.Ensure(ref _seen, n);
        Array.Clear(_seen, 0, n);
        _entryCount = _wideCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var box = ref bounds[i];
            bool wide = !CellRange(box, out int x0, out int y0, out int x1, out int y1);
            int stamp = i + 1;
            int d = 0;
            if (wide)
            {
                for (int j = 0; j < i; j++) d = Deeper(d, bounds, keys, depth, j, i);
            }
            else
            {
                for (int w = 0; w < _wideCount; w++) d = Deeper(d, bounds, keys, depth, _wide[w], i);
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        for (int e = _cellHead[y * _columns + x]; e >= 0; e = _entryNext[e])
                        {
                            int j = _entryItem[e];
                            if (_seen[j] == stamp) continue;
                            _seen[j] = stamp;
                            d = Deeper(d, bounds, keys, depth, j, i);
                        }
                    }
                }
            }
            depth[i] = d;
            if (wide) AddWide(i);
            else AddToCells(i, x0, y0, x1, y1);
        }
    }

    private static int Deeper(int d, ReadOnlySpan<Rect> bounds, ReadOnlySpan<int> keys, ReadOnlySpan<int> depth, int earlier, int item)
    {
        if (!bounds[earlier].Overlaps(bounds[item])) return d;
        return Math.Max(d, keys[earlier] == keys[item] ? depth[earlier] : depth[earlier] + 1);
    }

    private void PlaceGrid(ReadOnlySpan<Rect> bounds)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var b in bounds)
        {
            if (!IsFinite(b)) continue;
            minX = Math.Min(minX, b.XMin);
            minY = Math.Min(minY, b.YMin);
            maxX = Math.Max(maxX, b.XMax);
            maxY = Math.Max(maxY, b.YMax);
        }
        float width = maxX - minX, height = maxY - minY;
        if (!(width >= 0 && height >= 0 && float.IsFinite(width) && float.IsFinite(height)))
        {
            // Nothing finite: every item goes on the list that is tried against everything.
            _columns = _rows = 0;
            return;
        }
        // About one cell per item, shaped like the area they cover.
        int n = bounds.Length;
        _columns = width > 0 && height > 0 ? (int)Math.Clamp(MathF.Sqrt(n * width / height), 1, MaxSide) : width > 0 ? Math.Min(n, MaxSide) : 1;
        _rows = Math.Clamp(n / _columns, 1, MaxSide);
        if (height <= 0) _rows = 1;
        _minX = minX;
        _minY = minY;
        _cellWidth = width > 0 ? width / _columns : 1;
        _cellHeight = height > 0 ? height / _rows : 1;
        int cells = _columns * _rows;
        ArrayGrowth.Ensure(ref _cellHead, cells);
        Array.Fill(_cellHead, -1, 0, cells);
    }

    // Cells follow from the edges by steps that never reverse their order, so two boxes that share
    // a point share a cell.
    private bool CellRange(in Rect b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (_columns == 0 || !IsFinite(b)) return false;
        x0 = Column(b.XMin);
        x1 = Column(b.XMax);
        y0 = Row(b.YMin);
        y1 = Row(b.YMax);
        return x1 >= x0 && y1 >= y0 && (x1 - x0 + 1) * (y1 - y0 + 1) <= MaxCellsPerItem;
    }

    private int Column(float x) => Math.Clamp((int)((x - _minX) / _cellWidth), 0, _columns - 1);

    private int Row(float y) => Math.Clamp((int)((y - _minY) / _cellHeight), 0, _rows - 1);

    private static bool IsFinite(in Rect b) =>
        float.IsFinite(b.XMin) && float.IsFinite(b.XMax) && float.IsFinite(b.YMin) && float.IsFinite(b.YMax);

    private void AddWide(int item)
    {
        ArrayGrowth.Ensure(ref _wide, _wideCount + 1);
        _wide[_wideCount++] = item;
    }

    private void AddToCells(int item, int x0, int y0, int x1, int y1)
    {
        int needed = _entryCount + (x1 - x0 + 1) * (y1 - y0 + 1);
        ArrayGrowth.Ensure(ref _entryNext, needed);
        ArrayGrowth.Ensure(ref _entryItem, needed);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = y * _columns + x;
                _entryItem[_entryCount] = item;
                _entryNext[_entryCount] = _cellHead[cell];
                _cellHead[cell] = _entryCount++;
            }
        }
    }
}
