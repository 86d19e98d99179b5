using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Layout;

/// <summary>
/// Runs layout: rects marked during the frame are rebuilt together once, just before drawing,
/// from the topmost layout group above them. A rebuild computes sizes horizontally, sets them,
/// then does the same vertically, so heights may depend on widths (wrapped text).
/// </summary>
public sealed class LayoutRebuilder
{
    private readonly HashSet<UIRect> _queued = [];
    private readonly List<UIRect> _working = [];
    internal readonly List<Behaviour> Controllers = [];

    public int PendingCount => _queued.Count;

    /// <summary>Queues the layout that drives <paramref name="rect"/> for the next frame's rebuild.</summary>
    public void MarkLayoutForRebuild(UIRect rect)
    {
        if (rect.IsDestroyed) return;
        var root = rect;
        for (var p = rect.Parent as UIRect; p is not null && HasGroup(p); p = p.Parent as UIRect) root = p;
        if (root == rect && !HasController(rect)) return;
        _queued.Add(root);
    }

    /// <summary>Lays out <paramref name="rect"/> and everything it drives now.</summary>
    public static void ForceRebuildLayoutImmediate(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    /// <summary>Rebuilds every queued layout once; the frame's drawing calls this.</summary>
    public void RebuildQueued()
    {
        foreach (var c in Controllers)
        {
            if (c is LayoutGroup group && group.ChildrenChanged()) MarkLayoutForRebuild(group.RectTransform);
        }
        if (_queued.Count == 0) return;
        _working.Clear();
        _working.AddRange(_queued);
        _queued.Clear();
        foreach (var rect in _working)
        {
            if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy) continue;
            try
            {
                Rebuild(rect);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
        _working.Clear();
    }

    private static void Rebuild(UIRect rect)
    {
        CalculateInputs(rect, horizontal: true);
        SetLayout(rect, horizontal: true);
        CalculateInputs(rect, horizontal: false);
        SetLayout(rect, horizontal: false);
    }

    private static void CalculateInputs(UIRect rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        if (HasGroup(rect))
        {
            foreach (var child in rect.Children)
                if (child is UIRect r) CalculateInputs(r, horizontal);
        }
        foreach (var c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void SetLayout(UIRect rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        // A rect sizes itself before it places its children.
        foreach (var c in rect.SceneObject.Components)
            if (c is ContentSizeFitter { IsActiveAndEnabled: true } f) Set(f, horizontal);
        foreach (var c in rect.SceneObject.Components)
            if (c is ILayoutController controller and not ContentSizeFitter && c is Behaviour { IsActiveAndEnabled: true }) Set(controller, horizontal);
        if (!HasGroup(rect)) return;
        foreach (var child in rect.Children)
            if (child is UIRect r) SetLayout(r, horizontal);
    }

    private static void Set(ILayoutController controller, bool horizontal)
    {
        if (horizontal) controller.SetLayoutHorizontal();
        else controller.SetLayoutVertical();
    }

    private static bool HasGroup(UIRect rect) => rect.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true };

    private static bool HasController(UIRect rect)
    {
        foreach (var c in rect.SceneObject.Components)
            if (c is ILayoutController and Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
