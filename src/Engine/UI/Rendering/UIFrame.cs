using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>
/// Everything the UI draws in one frame, in order: draw calls over shared vertex and index
/// arrays. Targets (render textures) come before the screen so a raw image can show what a
/// canvas drew into its target in the same frame. Reused from frame to frame.
/// </summary>
public sealed class UIFrame
{
    private UIVertex[] _vertices = new UIVertex[1024];
    private int[] _indices = new int[1536];

    public List<UIDrawCall> DrawCalls { get; } = [];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public int TriangleCount => IndexCount / 3;

    internal void Clear()
    {
        DrawCalls.Clear();
        VertexCount = 0;
        IndexCount = 0;
    }

    internal int AddVertices(ReadOnlySpan<UIVertex> source)
    {
        int start = VertexCount;
        ArrayGrowth.Ensure(ref _vertices, VertexCount + source.Length);
        source.CopyTo(_vertices.AsSpan(VertexCount));
        VertexCount += source.Length;
        return start;
    }

    internal void AddIndices(ReadOnlySpan<int> source, int baseVertex)
    {
        ArrayGrowth.Ensure(ref _indices, IndexCount + source.Length);
        IndexRebase.Copy(source, _indices.AsSpan(IndexCount, source.Length), baseVertex);
        IndexCount += source.Length;
    }

    /// <summary>
    /// Takes in what the arrays already hold past the current end: what was put there last frame,
    /// when everything before it came out the same length. Nothing is copied.
    /// </summary>
    internal void Keep(int vertexCount, int indexCount)
    {
        if (VertexCount + vertexCount > _vertices.Length || IndexCount + indexCount > _indices.Length)
            throw new InvalidOperationException("the frame never held that much");
        VertexCount += vertexCount;
        IndexCount += indexCount;
    }
}
