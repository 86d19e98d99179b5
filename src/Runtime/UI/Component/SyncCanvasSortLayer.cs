/*
 * FindCanvases picks the canvas to follow, and the next few updates write that canvas's sorting
 * order plus mOfferOrder to the target. With isUI the target is the object's own Canvas, otherwise
 * the renderers at and below it. SetOffsetOrder, and setting manualOperation to true, repeat the
 * lookup and restart the count; once settled, a change further up takes effect only through them.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// Keeps an effect, or a nested canvas, drawn just above the canvas it sits in. The order is
/// applied in each of the first frames after a start or a reset, while the canvases above settle.
/// </summary>
[LuaExport]
public class SyncCanvasSortLayer : Behaviour
{
    /// <summary>
    /// Update counts from 0 up to this value, so six updates do work after a start or reset and the
    /// seventh returns at once.
    /// </summary>
    internal const int SettleFrames = 6;

    /// <summary>Renderers at or above this order are placed by hand and keep it.</summary>
    internal const int OwnOrderFrom = 200;

    public Canvas? mCanvasParent;
    public Canvas? mCanvas;
    public int mLastOffsetOrder;
    public int mUpdateCount;
    public int mOldSortingOrder = -1000;
    public int mOfferOrder = 1;
    public bool isUI;
    public bool useRenderOrder;
    public SceneObject? parent;
    public bool _manualOperation;

    private readonly List<Renderer> _renderers = [];

    [LuaExport]
    public bool manualOperation
    {
        get => _manualOperation;
        set
        {
            _manualOperation = value;
            if (value) Reset();
        }
    }

    [LuaExport]
    public void SetOffsetOrder(int offset)
    {
        mOfferOrder = offset;
        Reset();
    }

    protected override void Start() => FindCanvases();

    protected override void Update()
    {
        if (mUpdateCount >= SettleFrames) return;
        // Counted before the canvas check, so an update that finds no parent canvas uses up one of
        // the frames too.
        mUpdateCount++;
        if (mCanvasParent is not { IsDestroyed: false } above) return;
        // With the canvas above at 10 and the default offset of 1, the order is 11.
        int order = mOfferOrder + above.SortingOrder;
        if (order == mOldSortingOrder) return;
        if (isUI)
        {
            if (mCanvas is { IsDestroyed: false } own) own.SortingOrder = order;
            return;
        }

        _renderers.Clear();
        // Gathered anew on each pass, so renderers added while the order settles are included.
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var renderer in _renderers)
        {
            if (!useRenderOrder) renderer.SortingOrder = order;
            else if (renderer.SortingOrder < OwnOrderFrom) renderer.SortingOrder += order;
        }
    }

    private void Reset()
    {
        mUpdateCount = 0;
        FindCanvases();
    }

    private void FindCanvases()
    {
        if (!isUI)
        {
            mCanvasParent = SceneObject.GetComponentInParent<Canvas>();
            return;
        }

        // The search begins at the parent object so that this object's own canvas is not taken for
        // the one above it.
        parent = Transform.Parent?.SceneObject;
        mCanvasParent = parent?.GetComponentInParent<Canvas>();
        if (mCanvas is { IsDestroyed: false }) return;
        mCanvas = GetComponent<Canvas>();
        if (mCanvas is null)
        {
            mCanvas = SceneObject.AddComponent<Canvas>();
            // Only a canvas added here is switched to its own sorting; one that was already
            // present keeps its setting.
            mCanvas.OverrideSorting = true;
            if (GetComponent<GraphicRaycaster>() is null) SceneObject.AddComponent<GraphicRaycaster>();
        }
    }
}
