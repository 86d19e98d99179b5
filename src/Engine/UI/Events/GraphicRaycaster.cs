using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Masks;

namespace Moonhost.Engine.UI.Events;

/// <summary>
/// Finds the graphics of its canvas under a screen point: ray-cast targets that are drawn, not
/// clipped away by a mask at that point, and not under a canvas group that lets rays through.
/// Nested canvases with a ray caster of their own are left to it.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    private readonly List<Graphic> _graphics = [];

    public bool IgnoreReversedGraphics { get; set; } = true;

    public BlockingObjects BlockingObjects { get; set; }

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Appends the hits in hierarchy order, the last drawn (front-most) with the highest depth.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results, int canvasOrder)
    {
        if (Canvas is not { IsActiveAndEnabled: true } canvas) return;
        _graphics.Clear();
        Collect(canvas.Transform, _graphics, root: true);
        int sorting = canvas.EffectiveSortingOrder;
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (IgnoreReversedGraphics && IsReversed(g)) continue;
            if (!g.Raycast(screenPoint) || !PassesMasks(g, screenPoint) || !CanvasGroup.AllowsRaycast(g.SceneObject)) continue;
            results.Add(new RaycastResult(g.SceneObject, g, this, sorting, canvasOrder, i, screenPoint));
        }
    }

    private static void Collect(Transform t, List<Graphic> output, bool root)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (!root && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsSortingGroup: true }) return;
        if (obj.GetComponent<Graphic>() is { } g) output.Add(g);
        foreach (var child in t.Children) Collect(child, output, root: false);
    }

    /// <summary>Turned to face away from the viewer.</summary>
    private static bool IsReversed(Graphic g) => g.Transform.Forward.Z < 0;

    private static bool PassesMasks(Graphic g, Vector2 screenPoint)
    {
        for (var t = g.Transform.Parent; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } rectMask && !rectMask.ScreenClipRect.ContainsInclusive(screenPoint)) return false;
            if (obj.GetComponent<Mask>() is { MaskEnabled: true } mask && !mask.Graphic!.Raycast(screenPoint)) return false;
            if (obj.GetComponent<Canvas>() is { IsSortingGroup: true }) break;
        }
        return true;
    }
}
