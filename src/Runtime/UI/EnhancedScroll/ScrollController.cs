/*
 * Sits between the scripts and a recycling scroller, and most calls here pass straight through to
 * that scroller. Scripts register their callbacks, describe the rows as templates plus either a
 * plain count or one entry per row, and then call InitData or one of the reload methods. The
 * scroller gets the row count, sizes and views back through GetNumberOfCells, GetCellViewSize and
 * GetCellView, a connection that Awake makes. Changing the row data alone only edits the lists
 * held here, so a load has to follow it. Each load through this class ends in CenterAndLock, which
 * adjusts the padding and the scroll lock from the scroller's state.
 */
using System.Numerics;
using Log;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Layout;
using Moonhost.Lua.Export;
using Script.Util;

namespace Script.EnhancedScroll;

/// <summary>
/// The game's layer over a recycling list: it keeps the row templates and, for lists of mixed
/// rows, each row's template and size; it makes row views from the templates and hands each row
/// to the scripts, once to collect its widgets and at every showing to fill it. It also centres
/// lists shorter than their view and can lock those that do not overflow.
/// </summary>
[LuaExport]
public class ScrollController : Behaviour, IRecyclingScrollerDelegate, IPointerClickHandler
{
    internal const string MissingTemplateLog = "对应的GameObject为空，请检查滑动组件 ScrollController 上的引用是否掉了，identifier:";
    internal const string NoPrefabLog = "CellPrefab为空:";
    internal const string NoCellViewLog = "Cell单元没有添加EnhancedScrollerCellView:";

    /// <summary>
    /// Searched in order by identifier, so the first of two equal identifiers wins. When the rows
    /// are not mixed, the first entry serves every row.
    /// </summary>
    public List<Cell> CellList = [];

    public RecyclingScroller? scroller;

    /// <summary>
    /// The number of rows unless mixed mode is on and cellTypeList has entries. Centring also
    /// requires it to be above 0, whichever source gives the row count.
    /// </summary>
    [LuaExport]
    public int count;

    /// <summary>
    /// The size of rows without an entry of their own; 0 falls back to the first template's size.
    /// CenterAndLock overwrites it when centring is on.
    /// </summary>
    [LuaExport]
    public float cellSize;

    [LuaExport]
    public bool isMiddleCenterShow;

    [LuaExport]
    public bool isMultipleCell;

    public string _singleCellPath = "";

    [TemplateIgnore]
    public Dictionary<string, string>? multipleCellPath = [];

    /// <summary>
    /// One entry per row in mixed mode, looked up by row index for both size and template.
    /// </summary>
    public List<CellTypeData> cellTypeList = [];

    /// <summary>
    /// When false, every load locks or unlocks the list according to whether it overflows; when
    /// true, loads leave the lock as it is.
    /// </summary>
    [LuaExport]
    public bool ScrollEnableIfNotOver = true;

    public ImageNull? clickImage;

    /// <summary>
    /// The padding as Awake found it. Centring adds its gap to this and not to the current padding,
    /// so repeated loads do not pile up.
    /// </summary>
    public int originScrollPadding_top;

    public int originScrollPadding_left;

    [TemplateIgnore]
    public GetUnitDelegate? getUnitDelegate;

    [TemplateIgnore]
    public RefreshUnitDelegate? refreshUnitDelegate;

    [TemplateIgnore]
    public Action? clickCallback;

    /// <summary>
    /// Also resizes the templates held at this moment; one added later keeps its size until this is
    /// called again.
    /// </summary>
    [LuaExport]
    public void AddCallback(RefreshUnitDelegate? refreshCallback, GetUnitDelegate? getComponentCallback)
    {
        refreshUnitDelegate = refreshCallback;
        getUnitDelegate = getComponentCallback;
        ResizeTemplates();
    }

    /// <summary>
    /// Replaces the whole template set, so exactly one template remains afterwards. The prefab is
    /// parented under a child named "Template", which is created inactive so that the template
    /// itself does not show; an existing child of that name is used as it is.
    /// </summary>
    [LuaExport]
    public void AddTemplate(SceneObject prefab, float size, string identifier)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        CellList.Clear();
        CellList.Add(new Cell { prefab = prefab, cellSize = size, identifier = identifier ?? "" });
        var holder = Transform.Find("Template");
        if (holder is null)
        {
            var created = new SceneObject("Template", SceneObject.Scene);
            created.Transform.SetParent(Transform, false);
            created.SetActive(false);
            holder = created.Transform;
        }

        prefab.Transform.SetParent(holder, false);
    }

    [LuaExport]
    public void SetMaxNum(int num) => count = NotNegative(num, nameof(num));

    [LuaExport]
    public void SetSize(float size) => cellSize = size;

    [LuaExport]
    public void SetMultipleCell(bool isMultiple) => isMultipleCell = isMultiple;

    /// <summary>
    /// Keeps the caller's list itself and not a copy, so AddUnit, RemoveUnit and ClearUnit change
    /// that list too. Null becomes an empty list. Mixed mode is switched on here, which AddUnit
    /// does not do.
    /// </summary>
    [LuaExport]
    public void SetTypeList(List<CellTypeData> types)
    {
        cellTypeList = types ?? [];
        isMultipleCell = true;
    }

    [LuaExport]
    public void SetContainerPivot(float x, float y)
    {
        if (scroller?.Container is { } container)
        {
            container.Pivot = new Vector2(x, y);
        }
    }

    [LuaExport]
    public void SetSpacing(float spacing)
    {
        if (scroller is not null)
        {
            scroller.spacing = spacing;
        }
    }

    [LuaExport]
    public void SetViewSizeDelta(float width, float height)
    {
        if (scroller?.Transform is Moonhost.Engine.Transforms.UIRect rect)
        {
            rect.SizeDelta = new Vector2(width, height);
        }
    }

    /// <summary>
    /// Changes only the live padding. The base captured in Awake stays, so a centred vertical list
    /// replaces this value at its next load.
    /// </summary>
    [LuaExport]
    public void SetPaddingTop(int top)
    {
        if (scroller is not null)
        {
            scroller.padding.Top = top;
        }
    }

    [LuaExport]
    public void SetPaddingLeft(int left)
    {
        if (scroller is not null)
        {
            scroller.padding.Left = left;
        }
    }

    [LuaExport]
    public void SetPaddingBottom(int bottom)
    {
        if (scroller is not null)
        {
            scroller.padding.Bottom = bottom;
        }
    }

    [LuaExport]
    public void SetClickCallback(Action? callback) => clickCallback = callback;

    public void OnPointerClick(PointerEvent eventData) => clickCallback?.Invoke();

    [LuaExport]
    public void ScrollerSnapped(Action<RecyclingScroller, int, int, RecyclingCellView?>? snapped)
    {
        if (scroller is not null)
        {
            scroller.scrollerSnapped = snapped;
        }
    }

    /// <summary>Appends a row; a size of exactly -1 takes the size of the template of that identifier.</summary>
    [LuaExport]
    public void AddUnit(string cellIdentifier, float size) => cellTypeList.Add(Unit(cellIdentifier, size));

    /// <summary>
    /// The size is resolved once for all the rows: three rows added with -1 for a template of size
    /// 80 give three entries of 80. A negative number throws before anything is added.
    /// </summary>
    [LuaExport]
    public void AddUnits(int number, string cellIdentifier, float size)
    {
        NotNegative(number, nameof(number));
        var unit = Unit(cellIdentifier, size);
        cellTypeList.EnsureCapacity(cellTypeList.Count + number);
        for (int i = 0; i < number; i++)
        {
            cellTypeList.Add(unit);
        }
    }

    [LuaExport]
    public void InsertUnit(int cellIndex, string cellIdentifier, float size)
    {
        // One past the last row is allowed, and appends.
        InRange(cellIndex, cellTypeList.Count + 1, nameof(cellIndex));
        cellTypeList.Insert(cellIndex, Unit(cellIdentifier, size));
    }

    /// <summary>Replaces a row; the size is stored as given, -1 included.</summary>
    [LuaExport]
    public void ModifyUnit(int index, string cellIdentifier, int size)
    {
        InRange(index, cellTypeList.Count, nameof(index));
        cellTypeList[index] = new CellTypeData(size, cellIdentifier ?? "");
    }

    /// <summary>
    /// Does nothing, not even the range check, until both a scroller and a refresh callback are
    /// set.
    /// </summary>
    [LuaExport]
    public void RemoveUnit(int cellIndex)
    {
        if (scroller is null || refreshUnitDelegate is null)
        {
            return;
        }

        InRange(cellIndex, cellTypeList.Count, nameof(cellIndex));
        foreach (var view in scroller.ActiveCellViews)
        {
            if (view.cellIndex == cellIndex)
            {
                // The view goes back to the scroller while the row still exists. Leaving the loop
                // straight away matters if recycling changes the collection being walked.
                scroller.RecycleCell(view);
                break;
            }
        }

        cellTypeList.RemoveAt(cellIndex);
    }

    /// <summary>
    /// Empties the list in place, which also empties one handed over through SetTypeList. Mixed
    /// mode stays on; with count at 0 as well, GetNumberOfCells reports no rows.
    /// </summary>
    [LuaExport]
    public void ClearUnit()
    {
        cellTypeList.Clear();
        count = 0;
    }

    [LuaExport]
    public void ClearActive()
    {
        scroller?.ClearActive();
        ClearUnit();
    }

    [LuaExport]
    public void RecycleActive()
    {
        scroller?.RecycleAllCells();
        ClearUnit();
    }

    [LuaExport]
    public void ClearAll()
    {
        scroller?.ClearAll();
        ClearUnit();
    }

    /// <summary>
    /// -1 means that no template has this identifier.
    /// </summary>
    [LuaExport]
    public float GetViewCellSizeByIdentifier(string identifier)
    {
        foreach (var cell in CellList)
        {
            if (cell.identifier == identifier)
            {
                return cell.cellSize;
            }
        }

        return -1;
    }

    /// <summary>
    /// Reads the template and not the rows on show; an unknown identifier, a missing prefab and a
    /// prefab without a cell view all give 0.
    /// </summary>
    [LuaExport]
    public int GetSubNodeCount(string cellIdentifier)
    {
        foreach (var cell in CellList)
        {
            if (cell.identifier == cellIdentifier)
            {
                return cell.prefab?.GetComponent<RecyclingCellView>()?.SubNodeCount() ?? 0;
            }
        }

        return 0;
    }

    /// <summary>Loads <paramref name="num"/> rows. The third argument is accepted for the scripts and not used.</summary>
    [LuaExport]
    public void InitData(int num, bool keepPosition = false, bool keepPositionToEnd = false)
    {
        // Stored before the scroller check, so the number is kept even when there is nothing to
        // load yet.
        count = NotNegative(num, nameof(num));
        if (scroller is null)
        {
            return;
        }

        scroller.ReloadData(keepPosition, false);
        // Has to follow the reload, because it reads the row count and scroll size from the
        // scroller.
        CenterAndLock();
    }

    /// <summary>
    /// Loads again from the current row data; unlike InitData it leaves count alone.
    /// </summary>
    [LuaExport]
    public void ReloadData(bool keepPosition, bool keepPositionToEnd)
    {
        if (scroller is null)
        {
            return;
        }

        scroller.ReloadData(keepPosition, keepPositionToEnd);
        CenterAndLock();
    }

    [LuaExport]
    public void ReloadData(float scrollPositionFactor)
    {
        if (scroller is null)
        {
            return;
        }

        scroller.ReloadData(scrollPositionFactor);
        CenterAndLock();
    }

    [LuaExport]
    public void ReloadDataAtIndex(int dataIndex)
    {
        if (scroller is null)
        {
            return;
        }

        scroller.ReloadDataAtIndex(dataIndex);
        CenterAndLock();
    }

    /// <summary>
    /// Refills the active views in place through the refresh callback, without going through a
    /// reload.
    /// </summary>
    [LuaExport]
    public void RefreshActiveCells()
    {
        if (scroller is null || refreshUnitDelegate is null)
        {
            return;
        }

        foreach (var view in scroller.ActiveCellViews)
        {
            view.RefreshCell(refreshUnitDelegate);
        }
    }

    /// <summary>
    /// The argument is compared with each view's cellIndex, not its dataIndex. A row with no active
    /// view is left alone.
    /// </summary>
    [LuaExport]
    public void RefreshUnitByDataIndex(int cellIndex)
    {
        if (scroller is null)
        {
            return;
        }

        foreach (var view in scroller.ActiveCellViews)
        {
            if (view.cellIndex == cellIndex)
            {
                view.RefreshCell(refreshUnitDelegate);
                return;
            }
        }
    }

    /// <summary>
    /// Replays the tween that Awake hooks up for newly instantiated views, on the active rows only
    /// and not while the list is moving.
    /// </summary>
    [LuaExport]
    public void ReTween()
    {
        if (scroller is null || scroller.IsScrolling)
        {
            return;
        }

        foreach (var view in scroller.ActiveCellViews)
        {
            view.PlayTween(scroller, view.dataIndex);
        }
    }

    [LuaExport]
    public float GetScrollPosition() => scroller?.ScrollPosition ?? 0;

    [LuaExport]
    public float GetScrollSize() => scroller?.ScrollSize ?? 0;

    /// <summary>
    /// Position as a fraction of the scroll size: 300 of 1200 gives 0.25. A list with nothing to
    /// scroll gives 0 instead of dividing by zero.
    /// </summary>
    [LuaExport]
    public float GetCurrentPositionFactor()
    {
        float size = GetScrollSize();
        return size == 0 ? 0 : GetScrollPosition() / size;
    }

    [LuaExport]
    public int GetCurrentIndex() => scroller?.GetCellViewIndexAtPosition(scroller.ScrollPosition) ?? 0;

    [LuaExport]
    public float GetScrollPositionForDataIndex(int dataIndex) => scroller?.GetScrollPositionForDataIndex(dataIndex, after: true) ?? 0;

    [LuaExport]
    public RecyclingCellView? GetCellViewAtDataIndex(int dataIndex) => scroller?.GetCellViewAtDataIndex(dataIndex);

    /// <summary>
    /// Returns a separate array, so a caller can go on walking it while the scroller recycles
    /// views. No scroller and no active views both give null.
    /// </summary>
    [LuaExport]
    public RecyclingCellView[]? GetActiveCells()
    {
        if (scroller is null)
        {
            return null;
        }

        var views = scroller.ActiveCellViews;
        return views.Count == 0 ? null : [.. views];
    }

    [LuaExport]
    public bool IsScrolling() => scroller?.IsScrolling ?? false;

    /// <summary>
    /// When the scroller is inactive in the hierarchy no tween starts, and tweenComplete is not
    /// called from here.
    /// </summary>
    [LuaExport]
    public void TweenTo(float position, int tweenType, float tweenTime, Action? tweenComplete)
    {
        if (scroller is { SceneObject.ActiveInHierarchy: true })
        {
            scroller.TweenTo(tweenType, tweenTime, position, tweenComplete);
        }
    }

    /// <summary>Does nothing, and never completes, on a list that cannot scroll or is not in the scene.</summary>
    [LuaExport]
    public void JumpToDataIndex(int dataIndex, int tweenType = 0, float tweenTime = 0, Action? jumpComplete = null)
    {
        if (scroller is null || scroller.ScrollSize <= 0)
        {
            return;
        }

        JumpAndCenterToDataIndex(dataIndex, tweenType, tweenTime, jumpComplete);
    }

    /// <summary>
    /// Where the row lands follows the scroller's own snap settings, so changing those also moves
    /// the target of jumps. An inactive or disabled scroller ignores the call, and jumpComplete is
    /// not run from here.
    /// </summary>
    [LuaExport]
    public void JumpAndCenterToDataIndex(int dataIndex, int tweenType = 0, float tweenTime = 0, Action? jumpComplete = null)
    {
        if (scroller is not { IsActiveAndEnabled: true } s)
        {
            return;
        }

        s.JumpToDataIndex(dataIndex, s.snapJumpToOffset, s.snapCellCenterOffset, s.snapUseCellSpacing, tweenType, tweenTime, jumpComplete);
    }

    /// <summary>Locks or unlocks scrolling; the click catcher is switched off either way.</summary>
    [LuaExport]
    public void Lock(bool locked)
    {
        if (clickImage is not null)
        {
            clickImage.Enabled = false;
        }

        if (scroller?.ScrollRect is { } view)
        {
            view.Enabled = !locked;
        }
    }

    /// <summary>
    /// Mixed mode with 5 entries and a count of 20 gives 5; with no entries it gives 20.
    /// </summary>
    public int GetNumberOfCells(RecyclingScroller scroller) =>
        isMultipleCell && cellTypeList.Count > 0 ? cellTypeList.Count : count;

    /// <summary>
    /// Tries the row's own entry, then the shared cellSize, then the first template. A row's entry
    /// is returned as stored, even when it is 0 or negative.
    /// </summary>
    public float GetCellViewSize(RecyclingScroller scroller, int dataIndex)
    {
        if (isMultipleCell && dataIndex >= 0 && dataIndex < cellTypeList.Count)
        {
            return cellTypeList[dataIndex].Size;
        }

        if (cellSize != 0)
        {
            return cellSize;
        }

        return CellList.Count > 0 ? CellList[0].cellSize : 0;
    }

    public RecyclingCellView? GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex)
    {
        // In mixed mode the chosen index must have an entry in cellTypeList, or TemplateFor
        // throws.
        var template = TemplateFor(scroller.loop ? dataIndex : cellIndex);
        // A destroyed prefab counts as missing: it is logged and the scroller gets null, whereas
        // an unknown identifier throws in TemplateFor.
        if (template?.prefab is not { IsDestroyed: false } prefab)
        {
            D.Error(MissingTemplateLog + template?.identifier);
            return null;
        }

        var prefabView = prefab.GetComponent<RecyclingCellView>() ?? prefab.AddComponent<RecyclingCellView>();
        // Set before the scroller is asked, since this prefab view is what it receives to tell one
        // template's rows from another's.
        prefabView.cellIdentifier = template.identifier;
        var view = scroller.GetCellView(prefabView);
        // Named once, when made: a name per showing would be two strings for every row scrolled by.
        if (view.IsNew)
        {
            view.SceneObject.Name = template.identifier + cellIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // A reused view keeps its widget table, so the callback runs only while the table is null;
        // if it returns null, it is asked again at the next showing.
        if (view.usedComponent is null && getUnitDelegate is not null)
        {
            view.usedComponent = getUnitDelegate(view);
        }

        // Runs for reused views too, since they may still show another row's data, and after the
        // widgets are collected because it is handed their table.
        refreshUnitDelegate?.Invoke(dataIndex, view.usedComponent, template.identifier);
        return view;
    }

    /// <summary>Builds one row view of a template without data, for tooling.</summary>
    [LuaExport]
    public void InvokeUnitTestCell(string identifier, SceneObject? cellPrefab)
    {
        if (cellPrefab is null)
        {
            D.Error(NoPrefabLog + UIUtil.GetGameObjectPath(SceneObject));
            return;
        }

        var prefabView = cellPrefab.GetComponent<RecyclingCellView>();
        if (prefabView is null)
        {
            D.Error(NoCellViewLog + UIUtil.GetGameObjectPath(cellPrefab));
            return;
        }

        prefabView.cellIdentifier = identifier ?? "";
        if (scroller is null)
        {
            return;
        }

        scroller.RecycleAllCells();
        var view = scroller.GetCellView(prefabView);
        // Set before the widget callback runs, so a script reading the view's index finds row 0.
        view.dataIndex = 0;
        if (view.usedComponent is null && getUnitDelegate is not null)
        {
            view.usedComponent = getUnitDelegate(view);
        }
    }

    /// <summary>
    /// The scroller must be assigned by now; one assigned later is not connected by this class.
    /// </summary>
    protected override void Awake()
    {
        if (scroller is null)
        {
            return;
        }

        scroller.Delegate = this;
        // With no reload pending, the first load is left to the scripts' own call. It stays after
        // the delegate assignment in case that raises the flag.
        scroller.ReloadPending = false;
        clickImage ??= GetComponent<ImageNull>();
        originScrollPadding_top = scroller.padding.Top;
        originScrollPadding_left = scroller.padding.Left;
        scroller.cellViewInstantiated = (s, view) => view.PlayTween(s, view.dataIndex);
        scroller.scrollerScrollingChanged = (s, scrolling) =>
        {
            foreach (var view in s.ActiveCellViews)
            {
                view.ScrollChanged(s, scrolling);
            }
        };
    }

    /// <summary>
    /// Clearing the scroller turns later script calls into the no-scroller cases above. The type
    /// list is replaced and not cleared, so a list shared through SetTypeList keeps its rows.
    /// </summary>
    protected override void OnDestroy()
    {
        StopAllCoroutines();
        scroller = null;
        multipleCellPath = null;
        cellTypeList = [];
    }

    /// <summary>
    /// Outside mixed mode the index is ignored, and null means there are no templates at all. In
    /// mixed mode a row without an entry, or an entry without a template, throws.
    /// </summary>
    private Cell? TemplateFor(int cellIndex)
    {
        if (!isMultipleCell)
        {
            return CellList.Count > 0 ? CellList[0] : null;
        }

        if (cellIndex < 0 || cellIndex >= cellTypeList.Count)
        {
            throw new InvalidOperationException($"row {cellIndex} has no entry in the type list of {cellTypeList.Count}");
        }

        string identifier = cellTypeList[cellIndex].CellIdentifier;
        foreach (var cell in CellList)
        {
            if (cell.identifier == identifier)
            {
                return cell;
            }
        }

        throw new InvalidOperationException($"no row template has the identifier '{identifier}'");
    }

    /// <summary>
    /// Only exactly -1 triggers the lookup, and it happens now, so a template size changed later
    /// does not reach rows already added. If no template matches, -1 itself is stored.
    /// </summary>
    private CellTypeData Unit(string cellIdentifier, float size) =>
        new(size == -1 ? GetViewCellSizeByIdentifier(cellIdentifier) : size, cellIdentifier ?? "");

    private void ResizeTemplates()
    {
        if (scroller?.Container is not { } container)
        {
            return;
        }

        var rect = container.Rect;
        // Passes only the extent across the scroll axis: a 600 by 900 container gives (600, 0) for
        // a vertical list and (0, 900) for a horizontal one.
        var size = scroller.scrollDirection == ScrollDirection.Vertical ? new Vector2(rect.Width, 0) : new Vector2(0, rect.Height);
        foreach (var cell in CellList)
        {
            if (cell.prefab is { IsDestroyed: false } prefab)
            {
                (prefab.GetComponent<RecyclingCellView>() ?? prefab.AddComponent<RecyclingCellView>()).ResetSize(size);
            }
        }
    }

    private void CenterAndLock()
    {
        if (scroller is null)
        {
            return;
        }

        if (isMiddleCenterShow && count > 0)
        {
            // Row 0's size, cut to a whole number, stands for every row in the sum below, and it
            // stays in cellSize after this load.
            cellSize = (int)GetCellViewSize(scroller, 0);
            int n = scroller.NumberOfCells;
            float view = scroller.ScrollRectSize;
            // Half the space left over. With a view of 500, three rows of 80 and spacing 10, the
            // content is 260 and the gap is 120; a base padding of 10 then leads with 130. Ten
            // such rows need 890, the gap is -195, and the clamp below makes the lead 0.
            int gap = (int)(view * 0.5f - (cellSize * n + scroller.spacing * (n - 1)) * 0.5f);
            bool vertical = scroller.scrollDirection == ScrollDirection.Vertical;
            int lead = (int)Math.Clamp((vertical ? originScrollPadding_top : originScrollPadding_left) + gap, 0, view);
            if (vertical)
            {
                scroller.padding.Top = lead;
            }
            else
            {
                scroller.padding.Left = lead;
            }

            scroller.RefreshLayout();
        }

        if (!ScrollEnableIfNotOver)
        {
            if (scroller.Container is { } container)
            {
                // Rebuilt first so that the scroll size read next reflects the new content and
                // padding.
                LayoutRebuilder.ForceRebuildLayoutImmediate(container);
            }

            // Also unlocks a list that overflows again after a shorter load had locked it.
            Lock(scroller.ScrollSize <= 0);
        }
    }

    private static int NotNegative(int value, string name)
    {
        if (value < 0)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must not be negative");
        }

        return value;
    }

    /// <summary>
    /// Accepts 0 to count - 1, so every index fails on an empty list.
    /// </summary>
    private static void InRange(int index, int count, string name)
    {
        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(name, index, $"{name} {index} is outside the list of {count}");
        }
    }
}
