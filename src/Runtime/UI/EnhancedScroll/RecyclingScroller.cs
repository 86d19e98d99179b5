using System.Numerics;
using Log;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Lua.Export;

namespace Script.EnhancedScroll;

/// <summary>
/// A list of any length on a scroll view of which only the rows in sight exist. Rows are placed
/// by the running sums of their sizes (see <see cref="RowLayout"/>), the rows in sight found by
/// binary search; a row that leaves the view goes, inactive, to the pool of its template and
/// comes back for the next row of that template. Looping lays the rows out three times and moves
/// the content by one set when it nears either end. Jumps and tweens run on unscaled time, so a
/// paused game still scrolls its menus.
/// </summary>
[LuaExport]
public class RecyclingScroller : Behaviour
{
    private readonly RowLayout _layout = new();
    private readonly CellViewPool _pool = new();

    // The rows in sight, contiguous from _activeFirst; a null slot is a row that produced no view.
    private readonly List<RecyclingCellView?> _active = [];
    private readonly List<RecyclingCellView> _activeViews = [];
    private int _activeFirst;
    private int _dataCount;
    private bool _setUp;
    private bool _scrolling;
    private bool _snapArmed;
    private bool _inRefresh;
    private Action<Vector2>? _onValueChanged;
    private RecyclingCellView? _lent;

    private bool _tweening;
    private int _tweenType;
    private float _tweenTime, _tweenElapsed, _tweenStart, _tweenEnd;
    private Action? _tweenComplete;

    [LuaExport]
    public ScrollDirection scrollDirection = ScrollDirection.Vertical;

    [LuaExport]
    public float spacing;

    [LuaExport]
    public RectOffset padding = new();

    [LuaExport]
    public bool loop;

    [LuaExport]
    public bool snapping;

    /// <summary>Below this speed (units a second) a released list snaps.</summary>
    public float snapVelocityThreshold = 100;

    /// <summary>Where in the view, as a fraction from its leading edge, the row to snap to is read.</summary>
    public float snapWatchOffset;

    public float snapJumpToOffset;

    public float snapCellCenterOffset;

    public bool snapUseCellSpacing;

    public int snapTweenType = ScrollerTween.Linear;

    public float snapTweenTime = 0.2f;

    /// <summary>Reload once at start; the controller clears it, as it loads when its script says so.</summary>
    [TemplateIgnore]
    public bool ReloadPending { get; set; } = true;

    [TemplateIgnore]
    public IRecyclingScrollerDelegate? Delegate { get; set; }

    /// <summary>A view was made for a row (its data index set); a recycled view coming back is not new.</summary>
    [LuaExport]
    public Action<RecyclingScroller, RecyclingCellView>? cellViewInstantiated;

    [LuaExport]
    public Action<RecyclingScroller, bool>? scrollerScrollingChanged;

    /// <summary>(scroller, cell index, data index, the row's view or none) once a snap has landed.</summary>
    [LuaExport]
    public Action<RecyclingScroller, int, int, RecyclingCellView?>? scrollerSnapped;

    [LuaExport]
    public Action<RecyclingScroller, bool>? scrollerTweeningChanged;

    [LuaExport]
    public ScrollView? ScrollRect
    {
        get
        {
            EnsureSetUp();
            return field;
        }

        private set;
    }

    [LuaExport]
    public UIRect? Container { get; private set; }

    /// <summary>The number of data rows (a looping list shows each three times).</summary>
    [LuaExport]
    public int NumberOfCells => _dataCount;

    [LuaExport]
    public bool IsScrolling => _scrolling;

    [LuaExport]
    public bool IsTweening => _tweening;

    /// <summary>Size of the view along the scroll axis.</summary>
    [LuaExport]
    public float ScrollRectSize
    {
        get
        {
            var rect = ViewRect?.Rect ?? default;
            return Vertical ? rect.Height : rect.Width;
        }
    }

    /// <summary>How far the content can scroll: its length past the view, 0 when it fits.</summary>
    [LuaExport]
    public float ScrollSize => MathF.Max(0, ContentLength - ScrollRectSize);

    /// <summary>Distance scrolled from the leading edge (top or left).</summary>
    [LuaExport]
    public float ScrollPosition
    {
        get
        {
            if (Container is not { } c)
            {
                return 0;
            }

            return Vertical
                ? c.AnchoredPosition.Y + c.SizeDelta.Y * (1 - c.Pivot.Y)
                : c.SizeDelta.X * c.Pivot.X - c.AnchoredPosition.X;
        }

        set
        {
            EnsureSetUp();
            if (Container is null)
            {
                return;
            }

            SetPositionRaw(loop ? value : Math.Clamp(float.IsFinite(value) ? value : 0, 0, ScrollSize));
            ScrollRect?.StopMovement();
            RefreshVisible();
        }
    }

    [LuaExport]
    public float LinearVelocity
    {
        get
        {
            var v = ScrollRect?.Velocity ?? Vector2.Zero;
            return Vertical ? v.Y : -v.X;
        }
    }

    [LuaExport]
    public int StartCellViewIndex => _active.Count == 0 ? 0 : _activeFirst;

    [LuaExport]
    public int EndCellViewIndex => _active.Count == 0 ? 0 : _activeFirst + _active.Count - 1;

    [LuaExport]
    public int StartDataIndex => DataIndexOf(StartCellViewIndex);

    [LuaExport]
    public int EndDataIndex => DataIndexOf(EndCellViewIndex);

    /// <summary>Views of the rows in sight, in row order.</summary>
    public IReadOnlyList<RecyclingCellView> ActiveCellViews
    {
        get
        {
            _activeViews.Clear();
            foreach (var view in _active)
            {
                if (view is not null)
                {
                    _activeViews.Add(view);
                }
            }

            return _activeViews;
        }
    }

    [LuaExport]
    public int ActiveCellViewCount
    {
        get
        {
            int n = 0;
            foreach (var view in _active)
            {
                n += view is null ? 0 : 1;
            }

            return n;
        }
    }

    [LuaExport]
    public int RecycledCellViewCount => _pool.Count;

    private bool Vertical => scrollDirection == ScrollDirection.Vertical;

    private float LeadPadding => Vertical ? padding.Top : padding.Left;

    private float ContentLength => _layout.Total + (Vertical ? padding.Top + padding.Bottom : padding.Left + padding.Right);

    private UIRect? ViewRect => ScrollRect?.ViewRect;

    /// <summary>A view for a row of <paramref name="prefab"/>'s template: a pooled one of the same identifier, or a new copy.</summary>
    [LuaExport]
    public RecyclingCellView GetCellView(RecyclingCellView prefab)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        EnsureSetUp();
        var view = _pool.Take(prefab.cellIdentifier);
        if (view is null)
        {
            var copy = SceneObjectCloner.Clone(prefab.SceneObject, Container);
            view = copy.GetComponent<RecyclingCellView>() ?? copy.AddComponent<RecyclingCellView>();
            view.cellIdentifier = prefab.cellIdentifier;
            view.IsNew = true;
        }

        view.SceneObject.SetActive(true);
        _lent = view;
        return view;
    }

    /// <summary>Reloads the rows and puts the view at <paramref name="scrollPositionFactor"/> of the scroll size.</summary>
    [LuaExport]
    public void ReloadData(float scrollPositionFactor = 0)
    {
        Reload();
        SetPositionRaw(Math.Clamp(float.IsFinite(scrollPositionFactor) ? scrollPositionFactor : 0, 0, 1) * ScrollSize + LoopBase());
        ScrollRect?.StopMovement();
        RefreshVisible();
    }

    /// <summary>Reloads the rows keeping the distance from the start, or from the end, where asked.</summary>
    [LuaExport]
    public void ReloadData(bool keepPosition, bool keepPositionToEnd)
    {
        float position = ScrollPosition, fromEnd = ScrollSize - position;
        Reload();
        float target = keepPositionToEnd ? ScrollSize - fromEnd : keepPosition ? position : LoopBase();
        SetPositionRaw(loop ? target : Math.Clamp(target, 0, ScrollSize));
        ScrollRect?.StopMovement();
        RefreshVisible();
    }

    /// <summary>Reloads the rows with the row of <paramref name="dataIndex"/> at the leading edge.</summary>
    [LuaExport]
    public void ReloadDataAtIndex(int dataIndex)
    {
        Reload();
        if (_dataCount == 0)
        {
            RefreshVisible();
            return;
        }

        int cell = CellOf(Math.Clamp(dataIndex, 0, _dataCount - 1), LoopBase());
        SetPositionRaw(loop ? LeadPadding + _layout.StartOf(cell) : Math.Clamp(LeadPadding + _layout.StartOf(cell), 0, ScrollSize));
        ScrollRect?.StopMovement();
        RefreshVisible();
    }

    /// <summary>Re-places the rows after a change of padding or spacing, keeping the position and the views.</summary>
    public void RefreshLayout()
    {
        EnsureSetUp();
        if (Container is null)
        {
            return;
        }

        if (_layout.Spacing != Math.Max(0, spacing))
        {
            float position = ScrollPosition;
            RecycleAllCells();
            Reload();
            SetPositionRaw(position);
        }

        ApplyContainerSize();
        for (int i = 0; i < _active.Count; i++)
        {
            if (_active[i] is { } view)
            {
                Place(view, _activeFirst + i);
            }
        }

        RefreshVisible();
    }

    /// <summary>Sends every row in sight to its pool.</summary>
    [LuaExport]
    public void RecycleAllCells()
    {
        foreach (var view in _active)
        {
            if (view is not null)
            {
                Recycle(view);
            }
        }

        _active.Clear();
    }

    /// <summary>Destroys the views of the rows in sight.</summary>
    [LuaExport]
    public void ClearActive()
    {
        foreach (var view in _active)
        {
            if (view is not null)
            {
                EngineObject.Destroy(view.SceneObject);
            }
        }

        _active.Clear();
    }

    [LuaExport]
    public void ClearRecycled() => _pool.DestroyAll();

    [LuaExport]
    public void ClearAll()
    {
        ClearActive();
        ClearRecycled();
    }

    /// <summary>Sends one row in sight to its pool, leaving a gap until the next reload.</summary>
    public void RecycleCell(RecyclingCellView view)
    {
        int slot = _active.IndexOf(view);
        if (slot < 0)
        {
            return;
        }

        _active[slot] = null;
        Recycle(view);
    }

    [LuaExport]
    public RecyclingCellView? GetCellViewAtDataIndex(int dataIndex)
    {
        foreach (var view in _active)
        {
            if (view is not null && view.dataIndex == dataIndex)
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>The row at a scroll position (distance from the leading edge of the content).</summary>
    [LuaExport]
    public int GetCellViewIndexAtPosition(float position) => Math.Max(0, _layout.IndexAt(position - LeadPadding));

    /// <summary>The scroll position of a row's leading edge, or with <paramref name="after"/> of its far edge.</summary>
    [LuaExport]
    public float GetScrollPositionForCellViewIndex(int cellIndex, bool after = false)
    {
        if (_layout.Count == 0)
        {
            return 0;
        }

        cellIndex = Math.Clamp(cellIndex, 0, _layout.Count - 1);
        return LeadPadding + (after ? _layout.EndOf(cellIndex) : _layout.StartOf(cellIndex));
    }

    [LuaExport]
    public float GetScrollPositionForDataIndex(int dataIndex, bool after = false) =>
        _dataCount == 0 ? 0 : GetScrollPositionForCellViewIndex(CellOf(Math.Clamp(dataIndex, 0, _dataCount - 1), ScrollPosition), after);

    /// <summary>Row view indexes in sight now: (start, end); (0, -1) when none.</summary>
    public (int Start, int End) GetVisibleRange() => _active.Count == 0 ? (0, -1) : (_activeFirst, _activeFirst + _active.Count - 1);

    /// <summary>
    /// Scrolls so that the row of <paramref name="dataIndex"/> sits at <paramref name="scrollerOffset"/> of the view
    /// (0 leading edge, 1 far edge), offset by <paramref name="cellOffset"/> of its own size. Indexes outside the list clamp.
    /// </summary>
    [LuaExport]
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true,
        int tweenType = ScrollerTween.Immediate, float tweenTime = 0, Action? jumpComplete = null)
    {
        EnsureSetUp();
        if (_dataCount == 0)
        {
            return;
        }

        int cell = CellOf(Math.Clamp(dataIndex, 0, _dataCount - 1), ScrollPosition);
        float start = _layout.StartOf(cell), size = _layout.SizeOf(cell);
        if (useSpacing && cell > 0)
        {
            start -= _layout.Spacing;
            size += _layout.Spacing;
        }

        float target = LeadPadding + start - Sanitised(scrollerOffset) * ScrollRectSize + Sanitised(cellOffset) * size;
        if (!loop)
        {
            target = Math.Clamp(target, 0, ScrollSize);
        }

        TweenTo(tweenType, tweenTime, target, jumpComplete);
    }

    /// <summary>Moves the view to <paramref name="position"/> over <paramref name="tweenTime"/> unscaled seconds with the given ease.</summary>
    [LuaExport]
    public void TweenTo(int tweenType, float tweenTime, float position, Action? tweenComplete = null)
    {
        EnsureSetUp();
        if (!float.IsFinite(position))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "the position must be a finite number");
        }

        ScrollRect?.StopMovement();
        if (tweenType == ScrollerTween.Immediate || !(tweenTime > 0))
        {
            SetTweening(false);
            _tweenComplete = null;
            SetPositionRaw(position);
            RefreshVisible();
            tweenComplete?.Invoke();
            return;
        }

        _tweenType = tweenType;
        _tweenTime = tweenTime;
        _tweenElapsed = 0;
        _tweenStart = ScrollPosition;
        _tweenEnd = position;
        _tweenComplete = tweenComplete;
        SetTweening(true);
    }

    protected override void Awake() => EnsureSetUp();

    protected override void Start()
    {
        if (ReloadPending && Delegate is not null)
        {
            ReloadPending = false;
            ReloadData();
        }
    }

    protected override void LateUpdate()
    {
        if (Container is null)
        {
            return;
        }

        StepTween(SceneObject.Loop.Clock.UnscaledDeltaTime);
        WrapLoop();
        RefreshVisible();
        UpdateScrolling();
        WatchSnap();
    }

    protected override void OnDestroy()
    {
        if (_onValueChanged is not null)
        {
            ScrollRect?.OnValueChanged.RemoveListener(_onValueChanged);
        }
    }

    private void EnsureSetUp()
    {
        if (_setUp || IsDestroyed)
        {
            return;
        }

        _setUp = true;
        var view = GetComponent<ScrollView>();
        ScrollRect = view;
        if (view is null)
        {
            D.Error("RecyclingScroller needs a scroll view on {0}", SceneObject.Name);
            return;
        }

        var container = view.Content;
        if (container is null)
        {
            var holder = new SceneObject("Container", SceneObject.Scene);
            holder.Transform.SetParent(view.ViewRect, false);
            container = holder.AddComponent<UIRect>();
            view.Content = container;
        }

        Container = container;
        _onValueChanged = _ => RefreshVisible();
        view.OnValueChanged.AddListener(_onValueChanged);
    }

    private void Reload()
    {
        EnsureSetUp();
        RecycleAllCells();
        SetTweening(false);
        _tweenComplete = null;
        int count = 0;
        if (Delegate is { } owner)
        {
            try
            {
                count = owner.GetNumberOfCells(this);
            }
            catch (Exception e)
            {
                D.Error("RecyclingScroller {0}: the number of rows failed: {1}", SceneObject.Name, e.Message);
            }
        }

        _dataCount = Math.Max(0, count);
        int copies = loop && _dataCount > 0 ? 3 : 1;
        _layout.Reset(_dataCount * copies, spacing);
        for (int i = 0; i < _dataCount; i++)
        {
            float size = 0;
            try
            {
                size = Delegate!.GetCellViewSize(this, i);
            }
            catch (Exception e)
            {
                D.Error("RecyclingScroller {0}: the size of row {1} failed: {2}", SceneObject.Name, i, e.Message);
            }

            for (int c = 0; c < copies; c++)
            {
                _layout.SetSize(i + c * _dataCount, size);
            }
        }

        _layout.Complete();
        ApplyContainerSize();
    }

    private void ApplyContainerSize()
    {
        var c = Container!;
        float position = ScrollPosition;
        if (Vertical)
        {
            c.AnchorMin = new Vector2(0, 1);
            c.AnchorMax = new Vector2(1, 1);
            c.SizeDelta = new Vector2(0, ContentLength);
        }
        else
        {
            c.AnchorMin = new Vector2(0, 0);
            c.AnchorMax = new Vector2(0, 1);
            c.SizeDelta = new Vector2(ContentLength, 0);
        }

        if (ScrollRect is { } view)
        {
            view.Vertical = Vertical;
            view.Horizontal = !Vertical;
        }

        SetPositionRaw(position);
    }

    private void SetPositionRaw(float position)
    {
        var c = Container!;
        if (Vertical)
        {
            c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, position - c.SizeDelta.Y * (1 - c.Pivot.Y));
        }
        else
        {
            c.AnchoredPosition = new Vector2(c.SizeDelta.X * c.Pivot.X - position, c.AnchoredPosition.Y);
        }
    }

    /// <summary>Matches the live views to the rows in sight: recycles those that left, makes those that came.</summary>
    private void RefreshVisible()
    {
        if (Container is null || _inRefresh)
        {
            return;
        }

        _inRefresh = true;
        try
        {
            int count = _layout.Count;
            if (count == 0)
            {
                RecycleAllCells();
                return;
            }

            float from = ScrollPosition - LeadPadding, to = from + ScrollRectSize;
            int first = _layout.IndexAt(from);
            if (first < count - 1 && _layout.EndOf(first) <= from)
            {
                first++;
            }

            int last = _layout.IndexAt(to);
            if (last > first && _layout.StartOf(last) >= to)
            {
                last--;
            }

            Trim(first, last);
            if (_active.Count == 0)
            {
                _activeFirst = first;
                for (int i = first; i <= last; i++)
                {
                    _active.Add(CreateRow(i));
                }

                return;
            }

            for (int i = _activeFirst - 1; i >= first; i--)
            {
                _active.Insert(0, CreateRow(i));
                _activeFirst = i;
            }

            for (int i = _activeFirst + _active.Count; i <= last; i++)
            {
                _active.Add(CreateRow(i));
            }
        }
        finally
        {
            _inRefresh = false;
        }
    }

    private void Trim(int first, int last)
    {
        while (_active.Count > 0 && (_activeFirst < first || _activeFirst > last))
        {
            RecycleSlot(0);
            _activeFirst++;
        }

        while (_active.Count > 0 && _activeFirst + _active.Count - 1 > last)
        {
            RecycleSlot(_active.Count - 1);
        }
    }

    private void RecycleSlot(int slot)
    {
        if (_active[slot] is { } view)
        {
            Recycle(view);
        }

        _active.RemoveAt(slot);
    }

    private void Recycle(RecyclingCellView view)
    {
        if (view.IsDestroyed || view.SceneObject.IsDestroyed)
        {
            return;
        }

        _pool.Put(view);
    }

    private RecyclingCellView? CreateRow(int cellIndex)
    {
        if (Delegate is not { } owner)
        {
            return null;
        }

        int dataIndex = DataIndexOf(cellIndex);
        _lent = null;
        RecyclingCellView? view;
        try
        {
            view = owner.GetCellView(this, dataIndex, cellIndex);
        }
        catch (Exception e)
        {
            // One bad row leaves a gap; the view it took goes back so the pools stay whole.
            D.Error("RecyclingScroller {0}: row {1} failed: {2}", SceneObject.Name, dataIndex, e.Message);
            if (_lent is { } lent)
            {
                Recycle(lent);
            }

            return null;
        }
        finally
        {
            _lent = null;
        }

        if (view is null || view.IsDestroyed)
        {
            return null;
        }

        view.cellIndex = cellIndex;
        view.dataIndex = dataIndex;
        view.active = true;
        Place(view, cellIndex);
        if (view.IsNew)
        {
            view.IsNew = false;
            try
            {
                cellViewInstantiated?.Invoke(this, view);
            }
            catch (Exception e)
            {
                D.Error("RecyclingScroller {0}: row {1} failed: {2}", SceneObject.Name, dataIndex, e.Message);
            }
        }

        return view;
    }

    private void Place(RecyclingCellView view, int cellIndex)
    {
        var rect = view.Transform as UIRect ?? view.SceneObject.AddComponent<UIRect>();
        if (rect.Parent != Container)
        {
            rect.SetParent(Container, false);
        }

        float start = LeadPadding + _layout.StartOf(cellIndex), size = _layout.SizeOf(cellIndex);
        if (Vertical)
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(-(padding.Left + padding.Right), size);
            rect.AnchoredPosition = new Vector2((padding.Left - padding.Right) * 0.5f, -start);
        }
        else
        {
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.SizeDelta = new Vector2(size, -(padding.Top + padding.Bottom));
            rect.AnchoredPosition = new Vector2(start, (padding.Bottom - padding.Top) * 0.5f);
        }
    }

    private int DataIndexOf(int cellIndex) => _dataCount == 0 ? 0 : cellIndex % _dataCount;

    /// <summary>The row view index that shows <paramref name="dataIndex"/> nearest to <paramref name="near"/> (a looping list has three).</summary>
    private int CellOf(int dataIndex, float near)
    {
        if (!loop)
        {
            return dataIndex;
        }

        int best = dataIndex;
        float bestDistance = float.MaxValue;
        for (int copy = 0; copy < 3; copy++)
        {
            int cell = dataIndex + copy * _dataCount;
            float distance = MathF.Abs(LeadPadding + _layout.StartOf(cell) - near);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = cell;
            }
        }

        return best;
    }

    // A looping list starts in its middle set, so it can scroll either way at once.
    private float LoopBase() => loop && _dataCount > 0 ? _layout.StartOf(_dataCount) : 0;

    private void WrapLoop()
    {
        if (!loop || _dataCount == 0 || _tweening || ScrollRect is not { } view)
        {
            return;
        }

        float set = _layout.StartOf(_dataCount), position = ScrollPosition;
        if (set <= 0 || set < ScrollRectSize)
        {
            return;
        }

        float shift = position < set * 0.5f ? set : position > set * 1.5f ? -set : 0;
        if (shift != 0)
        {
            view.ShiftContent(Vertical ? new Vector2(0, shift) : new Vector2(-shift, 0));
        }
    }

    private void StepTween(float dt)
    {
        if (!_tweening)
        {
            return;
        }

        _tweenElapsed += dt;
        ScrollRect?.StopMovement();
        float t = _tweenElapsed / _tweenTime;
        if (t < 1)
        {
            SetPositionRaw(_tweenStart + (_tweenEnd - _tweenStart) * ScrollerTween.Evaluate(_tweenType, t));
            return;
        }

        // Lands exactly, whatever the ease's arithmetic gives at its end.
        SetPositionRaw(_tweenEnd);
        var complete = _tweenComplete;
        _tweenComplete = null;
        SetTweening(false);
        RefreshVisible();
        complete?.Invoke();
    }

    private void SetTweening(bool tweening)
    {
        if (_tweening == tweening)
        {
            return;
        }

        _tweening = tweening;
        scrollerTweeningChanged?.Invoke(this, tweening);
    }

    private void UpdateScrolling()
    {
        bool scrolling = ScrollRect is { } view && (view.IsDragging || LinearVelocity != 0);
        if (scrolling == _scrolling)
        {
            return;
        }

        _scrolling = scrolling;
        scrollerScrollingChanged?.Invoke(this, scrolling);
    }

    private void WatchSnap()
    {
        if (!snapping || ScrollRect is not { } view)
        {
            return;
        }

        if (view.IsDragging)
        {
            _snapArmed = true;
            return;
        }

        if (!_snapArmed || _tweening || MathF.Abs(LinearVelocity) >= snapVelocityThreshold || _dataCount == 0)
        {
            return;
        }

        _snapArmed = false;
        int cell = GetCellViewIndexAtPosition(ScrollPosition + ScrollRectSize * snapWatchOffset);
        int dataIndex = DataIndexOf(cell);
        view.StopMovement();
        JumpToDataIndex(dataIndex, snapJumpToOffset, snapCellCenterOffset, snapUseCellSpacing, snapTweenType, snapTweenTime,
            () => scrollerSnapped?.Invoke(this, cell, dataIndex, GetCellViewAtDataIndex(dataIndex)));
    }

    private static float Sanitised(float value) => float.IsFinite(value) ? value : 0;
}
