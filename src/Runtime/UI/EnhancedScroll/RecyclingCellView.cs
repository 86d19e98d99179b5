using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using ScreenAdapt;
using Script.UI.Component;

namespace Script.EnhancedScroll;

/// <summary>
/// The view of one row of a recycling list. It keeps the script's table of its widgets for its
/// whole life, across every row it shows, so a refresh only writes data.
/// </summary>
[LuaExport]
public class RecyclingCellView : Behaviour
{
    private readonly List<IAdaptBase> _adapters = [];
    private TweenAnimation? _animation;
    private bool _animationLooked;

    [LuaExport]
    public string cellIdentifier = "";

    [LuaExport]
    [TemplateIgnore]
    public int cellIndex;

    [LuaExport]
    [TemplateIgnore]
    public int dataIndex;

    [LuaExport]
    [TemplateIgnore]
    public bool active;

    /// <summary>The script's table of this view's widgets, built once by the controller's widget callback.</summary>
    [LuaExport]
    [TemplateIgnore]
    public LuaTable? usedComponent;

    [LuaExport]
    public UIClone? m_clone;

    /// <summary>Seconds between the entry animations of neighbouring rows.</summary>
    [LuaExport]
    public float interval;

    /// <summary>Made by the list and not yet reported as made.</summary>
    internal bool IsNew { get; set; }

    [LuaExport]
    public void RefreshCell(RefreshUnitDelegate? luaFunction)
    {
        if (luaFunction is not null)
        {
            luaFunction(dataIndex, usedComponent, cellIdentifier);
        }
    }

    /// <summary>Plays the row's entry animation, staggered by its place in the rows in sight.</summary>
    [LuaExport]
    public void PlayTween(RecyclingScroller scroller, int dataIndex)
    {
        if (scroller.IsScrolling || SceneObject.IsDestroyed)
        {
            return;
        }

        var animation = Animation();
        if (animation is null || !animation.Enabled || animation.IsPlaying())
        {
            return;
        }

        int start = scroller.StartDataIndex;
        animation.Play(Math.Max(dataIndex - start, 0) * interval);
    }

    /// <summary>A list that starts to move shows its rows at once.</summary>
    [LuaExport]
    public void ScrollChanged(RecyclingScroller scroller, bool isScrolling)
    {
        if (isScrolling && Animation() is { } animation)
        {
            animation.Complete(false);
        }
    }

    /// <summary>Re-applies every adapter under the row for the current screen shape, then lays its clone grid out at <paramref name="size"/>.</summary>
    [LuaExport]
    public void ResetSize(Vector2 size)
    {
        _adapters.Clear();
        SceneObject.GetComponentsInChildren(_adapters, includeInactive: true);
        foreach (var adapter in _adapters)
        {
            adapter.OnChange();
        }

        _adapters.Clear();
        m_clone?.Reset(size.X, size.Y);
    }

    [LuaExport]
    public int SubNodeCount() => m_clone is null ? 0 : m_clone.Count();

    private TweenAnimation? Animation()
    {
        if (!_animationLooked)
        {
            _animationLooked = true;
            _animation = GetComponent<TweenAnimation>();
        }

        return _animation;
    }
}
