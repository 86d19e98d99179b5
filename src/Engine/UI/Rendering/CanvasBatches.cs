using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>
/// What one canvas drew when it was last batched, with the visits it was batched from: its
/// vertices, its indices (from its own first vertex), its draw calls (from its own first index)
/// and the depth each visited graphic got. A frame whose walk of the canvas meets the same
/// visits draws these again as they are.
/// </summary>
internal sealed class CanvasBatches
{
    private GraphicVisit[] _visits = [];
    private int[] _depths = [];
    private UIVertex[] _vertices = [];
    private int[] _indices = [];

    public List<UIDrawCall> Calls { get; } = [];

    public int VisitCount { get; private set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<GraphicVisit> Visits => _visits.AsSpan(0, VisitCount);

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>False until batched, and after a batching that failed.</summary>
    public bool Valid { get; set; }

    public RenderTexture? Target { get; private set; }

    public int SortingOrder { get; private set; }

    /// <summary>Batched again in the frame being built, so what the frame held for it last time is stale.</summary>
    public bool Rebuilt { get; set; }

    /// <summary>Where in the frame the canvas went, and in which frame.</summary>
    public int FrameVertexStart { get; set; } = -1;

    public int FrameIndexStart { get; set; } = -1;

    public long AppendedFrame { get; set; } = -1;

    public long SeenFrame { get; set; }

    public bool Matches(ReadOnlySpan<GraphicVisit> visits, RenderTexture? target, int sortingOrder)
    {
        if (!Valid || visits.Length != VisitCount || !ReferenceEquals(target, Target) || sortingOrder != SortingOrder) return false;
        var own = Visits;
        for (int i = 0; i < own.Length; i++)
            if (!GraphicVisit.Same(own[i], visits[i])) return false;
        return true;
    }

    /// <summary>Starts over for a new batching of <paramref name="visits"/>, taking them over from the caller.</summary>
    public void Begin(ref GraphicVisit[] visits, int count, RenderTexture? target, int sortingOrder)
    {
        (_visits, visits) = (visits, _visits);
        VisitCount = count;
        ArrayGrowth.Ensure(ref _depths, count);
        Target = target;
        SortingOrder = sortingOrder;
        VertexCount = IndexCount = 0;
        Calls.Clear();
        Valid = false;
        Rebuilt = true;
    }

    /// <summary>Notes the depth each visited graphic ended with, counted from the canvas's first draw call.</summary>
    public void RecordDepths()
    {
        for (int i = 0; i < VisitCount; i++) _depths[i] = _visits[i].Graphic.Depth;
        Valid = true;
    }

    /// <summary>Gives the visited graphics their depths for a frame where the canvas's calls start at <paramref name="firstCall"/>.</summary>
    public void ApplyDepths(int firstCall)
    {
        for (int i = 0; i < VisitCount; i++)
        {
            int depth = _depths[i];
            _visits[i].Graphic.Depth = depth < 0 ? -1 : depth + firstCall;
        }
    }

    public int AddVertices(ReadOnlySpan<UIVertex> source)
    {
        int start = VertexCount;
        ArrayGrowth.Ensure(ref _vertices, VertexCount + source.Length);
        source.CopyTo(_vertices.AsSpan(VertexCount));
        VertexCount += source.Length;
        return start;
    }

    public void AddIndices(ReadOnlySpan<int> source, int baseVertex)
    {
        ArrayGrowth.Ensure(ref _indices, IndexCount + source.Length);
        IndexRebase.Copy(source, _indices.AsSpan(IndexCount, source.Length), baseVertex);
        IndexCount += source.Length;
    }
}
