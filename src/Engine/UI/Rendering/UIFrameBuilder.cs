using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Masks;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>
/// Prepares the frame's UI for a backend: fits root canvases to the screen, runs the queued
/// layout, rebuilds dirty meshes and batches them (see <see cref="CanvasBatcher"/>). Each frame
/// walks every canvas and notes what it meets; a canvas whose walk meets exactly what it met
/// last time (the same graphics, meshes, placements, tints, masks and textures) draws last
/// frame's batches again instead of being batched anew, and where everything before it came
/// out the same length they are not even copied.
/// </summary>
public sealed class UIFrameBuilder
{
    private readonly List<Canvas> _groups = [];
    private readonly Dictionary<Canvas, CanvasBatches> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> _gone = [];
    private readonly CanvasBatcher _batcher = new();
    private GraphicVisit[] _visits = new GraphicVisit[64];
    private int _visitCount;
    private long _frameNumber;

    public UIFrame Frame { get; } = new();

    public UIFrame Build(EngineLoop loop)
    {
        Frame.Clear();
        _frameNumber++;
        var ui = UIState.Of(loop);
        _groups.Clear();
        _groups.AddRange(ui.Canvases);
        foreach (var canvas in _groups)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var target = canvas.RenderTarget;
            canvas.FitToTarget(target?.Width ?? loop.Screen.Width, target?.Height ?? loop.Screen.Height);
        }
        ui.Layout.RebuildQueued();
        SortCanvases(_groups);
        foreach (var canvas in _groups)
        {
            var batches = BatchesOf(canvas);
            try
            {
                Prepare(canvas, batches);
            }
            catch (Exception e)
            {
                batches.Valid = false;
                EngineConsole.LogException(e);
                continue;
            }
            Append(batches);
        }
        ForgetGoneCanvases();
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

    private CanvasBatches BatchesOf(Canvas canvas)
    {
        if (!_batches.TryGetValue(canvas, out var batches))
        {
            batches = new CanvasBatches();
            _batches.Add(canvas, batches);
        }
        batches.SeenFrame = _frameNumber;
        batches.Rebuilt = false;
        return batches;
    }

    private void Prepare(Canvas canvas, CanvasBatches batches)
    {
        _visitCount = 0;
        var root = canvas.Transform;
        Walk(root, root.LocalToWorldMatrix, null, Vector2.Zero, 0, 1f, root: true);
        var target = canvas.RootCanvas.RenderTarget;
        int sorting = canvas.EffectiveSortingOrder;
        if (batches.Matches(_visits.AsSpan(0, _visitCount), target, sorting)) return;
        batches.Begin(ref _visits, _visitCount, target, sorting);
        _batcher.Build(batches, canvas);
    }

    private void Append(CanvasBatches batches)
    {
        int firstCall = Frame.DrawCalls.Count;
        int vertexStart = Frame.VertexCount, indexStart = Frame.IndexCount;
        // Unchanged and landing where it lay last frame: the frame's arrays still hold it.
        if (!batches.Rebuilt && batches.AppendedFrame == _frameNumber - 1 &&
            batches.FrameVertexStart == vertexStart && batches.FrameIndexStart == indexStart)
        {
            Frame.Keep(batches.VertexCount, batches.IndexCount);
        }
        else
        {
            Frame.AddVertices(batches.Vertices);
            Frame.AddIndices(batches.Indices, vertexStart);
        }
        foreach (var call in batches.Calls)
            Frame.DrawCalls.Add(call with { IndexStart = call.IndexStart + indexStart });
        batches.ApplyDepths(firstCall);
        batches.FrameVertexStart = vertexStart;
        batches.FrameIndexStart = indexStart;
        batches.AppendedFrame = _frameNumber;
    }

    private void ForgetGoneCanvases()
    {
        if (_batches.Count == _groups.Count) return;
        foreach (var (canvas, batches) in _batches)
            if (batches.SeenFrame != _frameNumber) _gone.Add(canvas);
        foreach (var canvas in _gone) _batches.Remove(canvas);
        _gone.Clear();
    }

    private void Walk(Transform t, in Matrix4x4 world, Rect? clip, Vector2 softness, int stencil, float alpha, bool root)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var parts = new NodeParts(obj);
        if (!root && parts.Canvas is { IsActiveAndEnabled: true, IsSortingGroup: true }) return;

        if (parts.Group is { IsActiveAndEnabled: true } group)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;

        if (parts.RectMask is { IsActiveAndEnabled: true } rectMask)
        {
            var r = rectMask.ScreenClipRect;
            clip = clip is { } c ? c.Intersect(r) : r;
            softness = Vector2.Max(softness, rectMask.Softness);
        }

        var graphic = parts.Graphic;
        var mask = parts.Mask;
        if (mask is { MaskEnabled: true })
        {
            var maskClip = graphic!.Maskable ? clip : null;
            Visit(graphic, world, maskClip, softness, stencil + 1, alpha, UIDrawKind.StencilPush, mask.ShowMaskGraphic, barrier: true);
            WalkChildren(t, world, clip, softness, stencil + 1, alpha);
            Visit(graphic, world, maskClip, softness, stencil + 1, alpha, UIDrawKind.StencilPop, false, barrier: true);
            return;
        }

        if (graphic is { IsActiveAndEnabled: true })
        {
            if (graphic.Maskable) Visit(graphic, world, clip, softness, stencil, alpha, UIDrawKind.Draw, true, barrier: false);
            else Visit(graphic, world, null, Vector2.Zero, 0, alpha, UIDrawKind.Draw, true, barrier: false);
        }
        WalkChildren(t, world, clip, softness, stencil, alpha);
    }

    // A child's world matrix is its local matrix times its parent's, exactly as the transform
    // itself works it out, so passing it down gives the same numbers without the climb to the root.
    private void WalkChildren(Transform t, in Matrix4x4 world, Rect? clip, Vector2 softness, int stencil, float alpha)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Walk(child, child.LocalMatrix * world, clip, softness, stencil, alpha, false);
        }
    }

    private void Visit(Graphic g, in Matrix4x4 world, Rect? clip, Vector2 softness, int stencil, float alpha, UIDrawKind kind, bool colorWrite, bool barrier)
    {
        var mesh = g.PrepareMesh();
        ArrayGrowth.Ensure(ref _visits, _visitCount + 1);
        _visits[_visitCount++] = new GraphicVisit
        {
            Graphic = g,
            Mesh = mesh,
            MeshVersion = g.MeshVersion,
            World = world,
            Tint = g.TintColor,
            ColorAlpha = g.Color.A,
            Alpha = alpha,
            Clip = clip ?? default,
            Clipped = clip.HasValue,
            Softness = softness,
            Stencil = stencil,
            Kind = kind,
            ColorWrite = colorWrite,
            Barrier = barrier,
            Texture = g.MainTexture,
            Source = (g as RawImage)?.RenderTexture,
            Material = g.Material,
        };
    }
}
