namespace Moonhost.Engine.UI;

/// <summary>
/// Everything the UI draws in one frame, in order: draw calls over shared vertex and index
/// arrays. Targets (render textures) come before the screen so a raw image can show what a
/// canvas drew into its target in the same frame. Reused from frame to frame.
/// </summary>
public sealed class UIFrame
{
    private UIVertex[] vertices = new UIVertex[1024];
    private int[] indices = new int[1536];

    public List<UIDrawCall> DrawCalls { get; } = [];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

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
        Ensure(ref vertices, VertexCount + source.Length);
        source.CopyTo(vertices.AsSpan(VertexCount));
        VertexCount += source.Length;
        return start;
    }

    internal void AddIndices(ReadOnlySpan<int> source, int baseVertex)
    {
        Ensure(ref indices, IndexCount + source.Length);
        var dst = indices.AsSpan(IndexCount, source.Length);
        for (int i = 0; i < source.Length; i++) dst[i] = source[i] + baseVertex;
        IndexCount += source.Length;
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }
}
