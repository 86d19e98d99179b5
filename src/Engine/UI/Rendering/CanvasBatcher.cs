/*
 * Build copies the visits that can show into scratch arrays as elements with screen bounds, then
 * cuts them into runs at barriers. Each run gets key numbers and overlap depths, is sorted by both
 * and is emitted, while a barrier is emitted alone between runs. The scratch arrays are kept and
 * reused, so an instance can build only one canvas at a time. CanvasBatches.Begin must come before
 * Build, which reads the visits it took over and appends to the lists it emptied.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>
/// Turns the visits of one canvas into its batches. Meshes are moved to screen pixels and tinted;
/// within a run between stencil masks, graphics keep their drawing order wherever they overlap,
/// but a graphic may join an earlier batch of the same key when nothing in between covers it,
/// so a screen of icons and labels costs two draw calls rather than one per element.
/// </summary>
internal sealed class CanvasBatcher
{
    private readonly OverlapDepths _overlaps = new();
    private readonly Dictionary<BatchKey, int> _keyIndex = [];
    private Element[] _elements = new Element[64];
    private Rect[] _bounds = new Rect[64];
    /// <summary>
    /// This and the depths are indexed from the start of the current run, unlike the elements and
    /// bounds, which are indexed across the canvas.
    /// </summary>
    private int[] _keys = new int[64];
    private int[] _depth = new int[64];
    /// <summary>
    /// Holds, for each place in the emitting order, the position in the run of the element that
    /// goes there.
    /// </summary>
    private int[] _order = new int[64];
    private int[] _byKey = new int[64];
    private int[] _counts = new int[64];
    private UIVertex[] _vertices = new UIVertex[1024];
    private int[] _indices = new int[1536];
    private int _elementCount, _vertexCount, _indexCount;

    public void Build(CanvasBatches batches, Canvas canvas)
    {
        _elementCount = _vertexCount = _indexCount = 0;
        var visits = batches.Visits;
        for (int i = 0; i < visits.Length; i++) Add(visits[i]);

        int start = 0;
        // The extra step past the last element closes the final run. With five elements and a
        // barrier at 2, the runs are 0 to 1 and 3 to 4.
        for (int i = 0; i <= _elementCount; i++)
        {
            if (i < _elementCount && !_elements[i].Barrier) continue;
            EmitRun(batches, canvas, start, i);
            if (i < _elementCount) Emit(batches, canvas, ref _elements[i]);
            start = i + 1;
        }
        // Must come last: it reads the depths that Add and Emit leave on the graphics and marks
        // the batches valid, so an exception before it leaves them invalid.
        batches.RecordDepths();
    }

    private void Add(in GraphicVisit visit)
    {
        var g = visit.Graphic;
        // Stays at -1 for a graphic dropped below, and ApplyDepths passes that on unchanged.
        g.Depth = -1;
        var mesh = visit.Mesh.VertexSpan;
        var indices = visit.Mesh.IndexSpan;
        if (mesh.Length == 0 || indices.Length == 0) return;
        var tint = visit.Tint;
        float a = tint.A * visit.Alpha;
        // Only ordinary draws that write color are dropped for being transparent; other kinds are
        // kept even at zero alpha.
        if (visit.Kind == UIDrawKind.Draw && (a <= 0 || visit.ColorAlpha <= 0) && visit.ColorWrite) return;

        ArrayGrowth.Ensure(ref _vertices, _vertexCount + mesh.Length);
        ArrayGrowth.Ensure(ref _indices, _indexCount + indices.Length);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int vStart = _vertexCount;
        var world = visit.World;
        var local = g.RectTransform.Rect;
        // An empty side scales by 0, which avoids a division by zero.
        var toRect = new Vector2(local.Width > 0 ? 1 / local.Width : 0, local.Height > 0 ? 1 / local.Height : 0);
        foreach (var source in mesh)
        {
            var v = source;
            // Taken before the position moves to the screen, as it is relative to the local rect:
            // x 30 in a rect 40 wide starting at 10 gives 0.5.
            v.Uv1 = (new Vector2(v.Position.X, v.Position.Y) - local.Min) * toRect;
            v.Position = Vector3.Transform(v.Position, world);
            v.Color = new Color(v.Color.R * tint.R, v.Color.G * tint.G, v.Color.B * tint.B, v.Color.A * a);
            var p = new Vector2(v.Position.X, v.Position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            _vertices[_vertexCount++] = v;
        }
        var bounds = Rect.FromMinMax(min, max);
        if (visit.Kind == UIDrawKind.Draw && visit.Clipped && !visit.Clip.Overlaps(bounds))
        {
            // Gives back the vertices just written; the indices are not copied yet, so nothing
            // else needs undoing.
            _vertexCount = vStart;
            return;
        }
        int iStart = _indexCount;
        // Indices still count from the mesh's own first vertex; Emit has them rebased once the
        // final place is known.
        indices.CopyTo(_indices.AsSpan(_indexCount));
        _indexCount += indices.Length;

        ArrayGrowth.Ensure(ref _elements, _elementCount + 1);
        ArrayGrowth.Ensure(ref _bounds, _elementCount + 1);
        _bounds[_elementCount] = bounds;
        _elements[_elementCount++] = new Element
        {
            Graphic = g,
            Key = new BatchKey(visit.Texture, visit.Source, visit.Material, visit.ClipRect, visit.Softness, visit.Stencil, visit.ColorWrite),
            Kind = visit.Kind,
            Barrier = visit.Barrier,
            VertexStart = vStart,
            VertexCount = mesh.Length,
            IndexStart = iStart,
            IndexCount = indices.Length,
        };
    }

    /// <summary>
    /// Takes elements from start up to, but not including, end. Two barriers in a row give an empty
    /// run, which emits nothing.
    /// </summary>
    private void EmitRun(CanvasBatches batches, Canvas canvas, int start, int end)
    {
        int n = end - start;
        if (n <= 0) return;
        ArrayGrowth.Ensure(ref _keys, n);
        ArrayGrowth.Ensure(ref _depth, n);
        _keyIndex.Clear();
        for (int i = 0; i < n; i++)
        {
            ref readonly var key = ref _elements[start + i].Key;
            // Neighbours mostly share a key; that saves the lookup.
            if (i > 0 && key == _elements[start + i - 1].Key)
            {
                _keys[i] = _keys[i - 1];
                continue;
            }
            if (!_keyIndex.TryGetValue(key, out int k))
            {
                // Numbers follow first appearance within the run: keys A, A, B, A become 0, 0, 1,
                // 0.
                k = _keyIndex.Count;
                _keyIndex.Add(key, k);
            }
            _keys[i] = k;
        }
        _overlaps.Compute(_bounds.AsSpan(start, n), _keys.AsSpan(0, n), _depth.AsSpan(0, n));
        // Two separate icons, each under its own label, have depths 0, 1, 0, 1 and emit in the
        // order 0, 2, 1, 3: both icons, then both labels.
        SortByDepthThenKey(n, _keyIndex.Count);
        for (int i = 0; i < n; i++) Emit(batches, canvas, ref _elements[start + _order[i]]);
    }

    // Two stable counting passes, by key and then by depth, give the order by depth, then key,
    // then position in the run.
    private void SortByDepthThenKey(int n, int keyCount)
    {
        ArrayGrowth.Ensure(ref _order, n);
        ArrayGrowth.Ensure(ref _byKey, n);
        int maxDepth = 0;
        for (int i = 0; i < n; i++) maxDepth = Math.Max(maxDepth, _depth[i]);
        // The extra slot is there because counts are stored one place up.
        ArrayGrowth.Ensure(ref _counts, Math.Max(keyCount, maxDepth + 1) + 1);

        Array.Clear(_counts, 0, keyCount + 1);
        for (int i = 0; i < n; i++) _counts[_keys[i] + 1]++;
        // After summing, each slot holds the first output place of its key: keys 0, 1, 0 give 0,
        // 2, 3, so key 1 starts at place 2.
        for (int k = 0; k < keyCount; k++) _counts[k + 1] += _counts[k];
        for (int i = 0; i < n; i++) _byKey[_counts[_keys[i]]++] = i;

        Array.Clear(_counts, 0, maxDepth + 2);
        for (int i = 0; i < n; i++) _counts[_depth[i] + 1]++;
        for (int d = 0; d <= maxDepth; d++) _counts[d + 1] += _counts[d];
        for (int x = 0; x < n; x++)
        {
            // Reading in key order is what keeps elements of equal depth sorted by key.
            int i = _byKey[x];
            _order[_counts[_depth[i]]++] = i;
        }
    }

    private void Emit(CanvasBatches batches, Canvas canvas, ref Element e)
    {
        var calls = batches.Calls;
        if (e.Kind == UIDrawKind.Draw) e.Graphic.Depth = calls.Count;
        int baseVertex = batches.AddVertices(_vertices.AsSpan(e.VertexStart, e.VertexCount));
        // Read before AddIndices raises the count, so it marks where this element's indices begin.
        int indexStart = batches.IndexCount;
        batches.AddIndices(_indices.AsSpan(e.IndexStart, e.IndexCount), baseVertex);
        if (e.Kind == UIDrawKind.Draw && calls.Count > 0)
        {
            var last = calls[^1];
            // Extending the last call is possible only when its indices end where these begin: 6
            // indices at 0 and 6 more at 6 become one call of 12.
            if (last.Kind == UIDrawKind.Draw && last.IndexStart + last.IndexCount == indexStart && BatchKey.Of(last) == e.Key)
            {
                calls[^1] = last with { IndexCount = last.IndexCount + e.IndexCount };
                return;
            }
        }
        ref readonly var k = ref e.Key;
        calls.Add(new UIDrawCall(e.Kind, k.Texture, k.Source, k.Material, batches.Target, k.Clip, k.Softness, k.Stencil, k.ColorWrite,
            indexStart, e.IndexCount, batches.SortingOrder, canvas));
    }

    /// <summary>
    /// The ranges point into the batcher's scratch arrays, not into the arrays of the batches.
    /// </summary>
    private struct Element
    {
        public Graphic Graphic;
        public BatchKey Key;
        public UIDrawKind Kind;
        public bool Barrier;
        public int VertexStart, VertexCount, IndexStart, IndexCount;
    }
}
