using System.Numerics;

namespace Moonhost.Engine.UI;

/// <summary>
/// Prepares the frame's UI for a backend: fits root canvases to the screen, runs the queued
/// layout, rebuilds dirty meshes and batches them. Within a canvas, graphics keep their
/// drawing order wherever they overlap, but a graphic may join an earlier batch of the same
/// texture and material when nothing in between covers it, so a screen of icons and labels
/// costs two draw calls rather than one per element. Stencil masks end a run of batching,
/// since the stencil changes under them.
/// </summary>
public sealed class UIFrameBuilder
{
    private readonly List<Canvas> groups = [];
    private readonly List<Element> elements = [];
    private readonly List<int> order = [];
    private readonly List<BatchKey> keys = [];
    private UIVertex[] scratchVertices = new UIVertex[1024];
    private int[] scratchIndices = new int[1536];
    private int scratchVertexCount, scratchIndexCount;
    private int[] depth = new int[64];
    private int[] keyIndex = new int[64];

    public UIFrame Frame { get; } = new();

    public UIFrame Build(EngineLoop loop)
    {
        Frame.Clear();
        var ui = UIState.Of(loop);
        groups.Clear();
        groups.AddRange(ui.Canvases);
        foreach (var canvas in groups)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var target = canvas.RenderTarget;
            canvas.FitToTarget(target?.Width ?? loop.Screen.Width, target?.Height ?? loop.Screen.Height);
        }
        ui.Layout.RebuildQueued();
        SortCanvases(groups);
        foreach (var canvas in groups)
        {
            try
            {
                BuildCanvas(canvas);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        return Frame;
    }

    /// <summary>
    /// Keeps the canvases that draw as groups of their own, in drawing order: those drawing into
    /// textures first, then by camera depth for camera canvases, then by sorting order, the
    /// order they were enabled in breaking ties.
    /// </summary>
    public static void SortCanvases(List<Canvas> canvases)
    {
        canvases.RemoveAll(c => !c.IsActiveAndEnabled || !c.IsSortingGroup);
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int c = (b.RootCanvas.RenderTarget is not null).CompareTo(a.RootCanvas.RenderTarget is not null);
        if (c != 0) return c;
        c = CameraDepth(a).CompareTo(CameraDepth(b));
        return c != 0 ? c : a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
    }

    /// <summary>Overlay canvases draw over every camera.</summary>
    private static float CameraDepth(Canvas c)
    {
        var root = c.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { } cam ? cam.Depth : float.MaxValue;
    }

    private void BuildCanvas(Canvas canvas)
    {
        elements.Clear();
        scratchVertexCount = scratchIndexCount = 0;
        Walk(canvas.Transform, null, Vector2.Zero, 0, 1f, root: true);
        var target = canvas.RootCanvas.RenderTarget;
        int sorting = canvas.EffectiveSortingOrder;
        int start = 0;
        for (int i = 0; i <= elements.Count; i++)
        {
            if (i < elements.Count && !elements[i].Barrier) continue;
            EmitSegment(start, i, canvas, target, sorting);
            if (i < elements.Count) Emit(elements[i], canvas, target, sorting);
            start = i + 1;
        }
    }

    private void Walk(Transform t, Rect? clip, Vector2 softness, int stencil, float alpha, bool root)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (!root && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsSortingGroup: true }) return;

        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;

        if (obj.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } rectMask)
        {
            var r = rectMask.ScreenClipRect;
            clip = clip is { } c ? c.Intersect(r) : r;
            softness = Vector2.Max(softness, rectMask.Softness);
        }

        var graphic = obj.GetComponent<Graphic>();
        var mask = obj.GetComponent<Mask>();
        if (mask is { MaskEnabled: true })
        {
            var maskClip = graphic!.Maskable ? clip : null;
            AddGraphic(graphic, maskClip, softness, stencil + 1, alpha, UIDrawKind.StencilPush, mask.ShowMaskGraphic, barrier: true);
            foreach (var child in t.Children) Walk(child, clip, softness, stencil + 1, alpha, false);
            AddGraphic(graphic, maskClip, softness, stencil + 1, alpha, UIDrawKind.StencilPop, false, barrier: true);
            return;
        }

        if (graphic is { IsActiveAndEnabled: true })
        {
            if (graphic.Maskable) AddGraphic(graphic, clip, softness, stencil, alpha, UIDrawKind.Draw, true, barrier: false);
            else AddGraphic(graphic, null, Vector2.Zero, 0, alpha, UIDrawKind.Draw, true, barrier: false);
        }
        foreach (var child in t.Children) Walk(child, clip, softness, stencil, alpha, false);
    }

    private void AddGraphic(Graphic g, Rect? clip, Vector2 softness, int stencil, float alpha, UIDrawKind kind, bool colorWrite, bool barrier)
    {
        g.Depth = -1;
        var mesh = g.GetMesh(out var indices);
        if (mesh.Count == 0 || indices.Count == 0) return;
        var tint = g.TintColor;
        float a = tint.A * alpha;
        if (kind == UIDrawKind.Draw && (a <= 0 || g.Color.A <= 0) && colorWrite) return;

        var m = g.Transform.LocalToWorldMatrix;
        Grow(ref scratchVertices, scratchVertexCount + mesh.Count);
        Grow(ref scratchIndices, scratchIndexCount + indices.Count);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int vStart = scratchVertexCount;
        for (int i = 0; i < mesh.Count; i++)
        {
            var v = mesh[i];
            v.Position = Vector3.Transform(v.Position, m);
            v.Color = new Color(v.Color.R * tint.R, v.Color.G * tint.G, v.Color.B * tint.B, v.Color.A * a);
            var p = new Vector2(v.Position.X, v.Position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            scratchVertices[scratchVertexCount++] = v;
        }
        var bounds = Rect.FromMinMax(min, max);
        if (kind == UIDrawKind.Draw && clip is { } c && !c.Overlaps(bounds))
        {
            scratchVertexCount = vStart;
            return;
        }
        int iStart = scratchIndexCount;
        for (int i = 0; i < indices.Count; i++) scratchIndices[scratchIndexCount++] = indices[i];

        var raw = g as RawImage;
        elements.Add(new Element
        {
            Graphic = g,
            Key = new BatchKey(g.MainTexture, raw?.RenderTexture, g.Material, clip, softness, stencil, colorWrite),
            Kind = kind,
            Barrier = barrier,
            Bounds = bounds,
            VertexStart = vStart,
            VertexCount = mesh.Count,
            IndexStart = iStart,
            IndexCount = indices.Count,
        });
    }

    private void EmitSegment(int start, int end, Canvas canvas, RenderTexture? target, int sorting)
    {
        int n = end - start;
        if (n <= 0) return;
        if (depth.Length < n)
        {
            depth = new int[Math.Max(n, depth.Length * 2)];
            keyIndex = new int[depth.Length];
        }
        keys.Clear();
        for (int i = 0; i < n; i++)
        {
            var e = elements[start + i];
            int d = 0;
            for (int j = 0; j < i; j++)
            {
                var other = elements[start + j];
                if (!other.Bounds.Overlaps(e.Bounds)) continue;
                d = Math.Max(d, other.Key == e.Key ? depth[j] : depth[j] + 1);
            }
            depth[i] = d;
            int k = keys.IndexOf(e.Key);
            if (k < 0)
            {
                k = keys.Count;
                keys.Add(e.Key);
            }
            keyIndex[i] = k;
        }
        order.Clear();
        for (int i = 0; i < n; i++) order.Add(i);
        order.Sort((a, b) =>
        {
            int c = depth[a].CompareTo(depth[b]);
            if (c != 0) return c;
            c = keyIndex[a].CompareTo(keyIndex[b]);
            return c != 0 ? c : a.CompareTo(b);
        });
        foreach (int i in order) Emit(elements[start + i], canvas, target, sorting);
    }

    private void Emit(Element e, Canvas canvas, RenderTexture? target, int sorting)
    {
        if (e.VertexCount == 0 || e.Graphic is null) return;
        if (e.Kind == UIDrawKind.Draw) e.Graphic.Depth = Frame.DrawCalls.Count;
        int baseVertex = Frame.AddVertices(scratchVertices.AsSpan(e.VertexStart, e.VertexCount));
        int indexStart = Frame.IndexCount;
        Frame.AddIndices(scratchIndices.AsSpan(e.IndexStart, e.IndexCount), baseVertex);
        var calls = Frame.DrawCalls;
        if (e.Kind == UIDrawKind.Draw && calls.Count > 0)
        {
            var last = calls[^1];
            if (last.Kind == UIDrawKind.Draw && last.Canvas == canvas && last.IndexStart + last.IndexCount == indexStart &&
                KeyOf(last) == e.Key)
            {
                calls[^1] = last with { IndexCount = last.IndexCount + e.IndexCount };
                return;
            }
        }
        var k = e.Key;
        calls.Add(new UIDrawCall(e.Kind, k.Texture, k.Source, k.Material, target, k.Clip, k.Softness, k.Stencil, k.ColorWrite,
            indexStart, e.IndexCount, sorting, canvas));
    }

    private static BatchKey KeyOf(UIDrawCall c) => new(c.Texture, c.SourceTexture, c.Material, c.Clip, c.Softness, c.StencilRef, c.ColorWrite);

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }

    private readonly record struct BatchKey(Texture Texture, RenderTexture? Source, Material? Material, Rect? Clip, Vector2 Softness, int Stencil, bool ColorWrite);

    private struct Element
    {
        public Graphic? Graphic;
        public BatchKey Key;
        public UIDrawKind Kind;
        public bool Barrier;
        public Rect Bounds;
        public int VertexStart, VertexCount, IndexStart, IndexCount;
    }
}
