/*
 * Drives a recycling list through Lua calls, pointer gestures and single frames, and checks scroll
 * position, live views, labels and errors. Most tests register the Refresh and GetUnit callbacks
 * first and load a row count or units next, since loading already calls them for the rows in
 * sight. After scrolling, AssertRowsConsistent compares the visible labels and the view count with
 * what the scripts recorded. Positions grow downwards from the top of the list, in a view 600
 * high.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Runtime.Tests.Core;
using Script.EnhancedScroll;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A Lua-fed list of 300 x 600 with 100- and 150-high row templates: what the scripts see and what stays alive.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScrollControllerTests : IDisposable
{
    private readonly ScrollListStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private RecyclingScroller Scroller => _stage.Scroller;

    private IEnumerable<string> Errors => _stage.Host.Errors;

    [Fact]
    public void Ten_thousand_rows_keep_only_the_rows_in_sight_alive_through_drags_wheel_and_jumps()
    {
        _stage.Run("List():AddCallback(Refresh, GetUnit) List():InitData(10000, false, false)");
        // A 600 high view holds exactly six rows of 100 while the list stands at the top.
        Assert.Equal(6, Scroller.ActiveCellViewCount);
        _stage.AssertRowsConsistent();

        int most = 0;
        for (int i = 0; i < 5; i++)
        {
            // Dragging up scrolls towards later rows. Five drags of 250 come to 1250, and the
            // check below asks only for more than 1000, so it does not depend on the exact
            // distance.
            _stage.Drag(_stage.Middle, new Vector2(0, 250), 10);
            most = Math.Max(most, Scroller.ActiveCellViewCount);
            _stage.AssertRowsConsistent();
        }

        Assert.True(Scroller.ScrollPosition > 1000, $"dragged to {Scroller.ScrollPosition}");
        _stage.Pointer.Move(0, _stage.Middle);
        for (int i = 0; i < 10; i++)
        {
            _stage.Pointer.Scroll(new Vector2(0, -1));
            _stage.Frames(1);
            most = Math.Max(most, Scroller.ActiveCellViewCount);
        }

        _stage.AssertRowsConsistent();
        foreach (int row in new[] { 9000, 9999, 0, 4321 })
        {
            _stage.Run($"List():JumpToDataIndex({row}, 0, 0, nil)");
            _stage.Frames(1);
            // A jump cannot leave empty space below the last row, so the first row in sight is at
            // most 10000 - 6 = 9994: a jump to 9999 ends there, while 9000 is reached as asked.
            Assert.Equal(Math.Min(row, 10000 - 6), Scroller.StartDataIndex);
            most = Math.Max(most, Scroller.ActiveCellViewCount);
            _stage.AssertRowsConsistent();
        }

        // Six rows fit when aligned and a seventh shows when the view cuts through rows at both
        // ends; the bound leaves room for one more.
        Assert.InRange(most, 6, 8);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Mixed_rows_take_their_template_and_size_and_identifiers_never_mix_in_the_pools()
    {
        _stage.Run("""
            local c = List()
            c:AddCallback(Refresh, GetUnit)
            c:SetMultipleCell(true)
            for i = 0, 999 do c:AddUnit(i < 3 and "top" or "row", -1) end
            c:ReloadData(false, false)
            """);
        // ScrollSize is the distance the list can travel, so the view's height is added back to
        // get the content: 450 + 99700 = 100150.
        Assert.Equal(3 * 150 + 997 * 100, Scroller.ScrollSize + ScrollListStage.ViewSize.Y);
        for (int i = 0; i < 8; i++)
        {
            // Counting the drags alone, the position goes 0, 400, 250, 650 and so on. Row 1, which
            // spans 150 to 300, therefore leaves the view and comes back, and must get a "top"
            // view again.
            _stage.Drag(_stage.Middle, new Vector2(0, i % 2 == 0 ? 400 : -150), 8);
            _stage.AssertRowsConsistent();
            foreach (var view in Scroller.ActiveCellViews)
            {
                Assert.Equal(view.dataIndex < 3 ? "top" : "row", view.cellIdentifier);
                Assert.Equal(view.dataIndex < 3 ? 150 : 100, ((Moonhost.Engine.Transforms.UIRect)view.Transform).SizeDelta.Y);
            }
        }
    }

    [Fact]
    public void A_looping_list_wraps_around_both_ways_and_shows_each_row_its_own_data()
    {
        Scroller.loop = true;
        _stage.Run("List():AddCallback(Refresh, GetUnit) List():InitData(20, false, false)");
        Assert.Equal(0, Scroller.StartDataIndex);
        _stage.Drag(_stage.Middle, new Vector2(0, -250), 5);
        // Dragging down by 250 from row 0 goes two and a half rows back past the start, into the
        // third row from the end: 20 - 3 = 17.
        Assert.Equal(17, Scroller.StartDataIndex);
        _stage.AssertRowsConsistent();
        for (int i = 0; i < 12; i++)
        {
            _stage.Drag(_stage.Middle, new Vector2(0, 300), 6);
            _stage.AssertRowsConsistent();
        }

        float set = 20 * 100;
        // Twelve drags of 300 cover about 3600, more than the 2000 between these bounds, so
        // staying inside them means that the position was wrapped on the way.
        Assert.InRange(Scroller.ScrollPosition, set * 0.5f - 1, set * 1.5f + 1);
        Assert.InRange(Scroller.ActiveCellViewCount, 6, 8);
    }

    [Fact]
    public void A_script_error_in_one_row_is_logged_once_with_its_index_and_leaves_a_gap_while_the_others_load()
    {
        _stage.Run("badRow = 2 List():AddCallback(Refresh, GetUnit) List():InitData(50, false, false)");
        var error = Assert.Single(Errors);
        Assert.Contains("row 2", error, StringComparison.Ordinal);
        Assert.Contains("bad row 2", error, StringComparison.Ordinal);
        // Six rows are in sight and one failed to load, which leaves five views and no view for
        // index 2.
        Assert.Equal(5, Scroller.ActiveCellViewCount);
        Assert.Null(Scroller.GetCellViewAtDataIndex(2));
        // GetUnit may already have counted a view for the failed row, so this also checks that
        // such a view is active or pooled and not lost.
        _stage.AssertRowsConsistent();
        _stage.Drag(_stage.Middle, new Vector2(0, 2000), 10);
        _stage.AssertRowsConsistent();
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData("InitData(-1, false, false)", "num")]
    [InlineData("SetMaxNum(-3)", "num")]
    [InlineData("ModifyUnit(0, 'row', 10)", "index")]
    [InlineData("InsertUnit(5, 'row', 10)", "cellIndex")]
    public void Bad_counts_and_indexes_from_a_script_are_script_errors_naming_them(string call, string named)
    {
        // The list is still empty here, so even index 0 is out of range. ThrowsAny accepts
        // whatever exception type carries the script error; what counts is the argument's name in
        // its message.
        var e = Assert.ThrowsAny<Exception>(() => _stage.Run($"List():{call}"));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Edge_cases_of_sizes_centring_lock_and_jumps()
    {
        // AddUnit's -1 is the template's size; ModifyUnit stores -1 as it is; an unknown template is -1.
        var sizes = _stage.Run("""
            local c = List()
            c:AddUnit("top", -1)
            c:AddUnit("row", 7)
            c:ModifyUnit(1, "row", -1)
            return c:GetViewCellSizeByIdentifier("none")
            """);
        Assert.Equal([-1.0], sizes);
        // The "top" unit was added with -1 and took the template's 150. The "row" unit was added
        // with 7 and then changed to -1, which stays.
        Assert.Equal([150f, -1f], _stage.Controller.cellTypeList.Select(u => u.Size));

        // Three rows of 100 with spacing 10 in a 600 view, centred, fit: padding 140 and locked.
        var image = TestEngine.RunOnLoop(() => _stage.Controller.SceneObject.AddComponent<ImageNull>());
        _stage.Controller.clickImage = image;
        _stage.Run("""
            local c = List()
            c:ClearUnit()
            c.isMiddleCenterShow = true
            c.ScrollEnableIfNotOver = false
            c:SetSpacing(10)
            c:AddCallback(Refresh, GetUnit)
            c:InitData(3, false, false)
            """);
        // The content is 3 * 100 + 2 * 10 = 320 high, and half of the remaining 280 goes above it.
        Assert.Equal(140, Scroller.padding.Top);
        var first = (Moonhost.Engine.Transforms.UIRect)Scroller.GetCellViewAtDataIndex(0)!.Transform;
        Assert.Equal(-140, first.AnchoredPosition.Y);
        Assert.False(_stage.View.Enabled);
        Assert.False(image.Enabled);
        _stage.Run("List():Lock(false)");
        Assert.True(_stage.View.Enabled);
        // Unlocking turns only the scroll view back on; the click image stays off.
        Assert.False(image.Enabled);

        // A list that cannot scroll never completes a jump.
        var done = _stage.Run("""
            local done = false
            List():JumpToDataIndex(2, 1, 0.2, function() done = true end)
            return done
            """);
        _stage.Frames(30);
        Assert.Equal([false], done);
        Assert.Equal([false], _stage.Run("return done == true"));
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(13, false)]
    public void A_drag_released_near_where_it_began_clicks_the_button_beneath(int released, bool clicks)
    {
        _stage.Run("List():AddCallback(Refresh, GetUnit) List():InitData(30, false, false)");
        var row = Scroller.GetCellViewAtDataIndex(1)!;
        int clicked = 0;
        TestEngine.RunOnLoop(() =>
        {
            row.SceneObject.AddComponent<Image>();
            row.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicked++);
        });
        _stage.Frames(1);
        // Pointer y counts from the bottom, so 600 - 150 is 150 below the top of the list: the
        // middle of row 1, which spans 100 to 200.
        var at = ScrollListStage.ViewMin + new Vector2(150, 600 - 150);
        _stage.Pointer.Press(0, at);
        _stage.Frames(1);
        // This small move comes before the measured one, so the release is 12 or 13 from here but
        // 15 or 16 from the press. Moving sideways keeps the pointer over row 1, because the list
        // scrolls vertically.
        _stage.Pointer.Move(0, at + new Vector2(3, 0));
        _stage.Frames(1);
        _stage.Pointer.Move(0, at + new Vector2(3 + released, 0));
        _stage.Frames(1);
        _stage.Pointer.Release(0);
        _stage.Frames(1);
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Theory]
    [InlineData(ScrollerTween.Linear)]
    [InlineData(ScrollerTween.Spring)]
    [InlineData(5)]
    [InlineData(24)]
    [InlineData(27)]
    [InlineData(30)]
    [InlineData(32)]
    public void Tweens_land_exactly_on_their_target_and_complete_once(int tweenType)
    {
        _stage.Run("List():AddCallback(Refresh, GetUnit) List():InitData(1000, false, false) completions = 0");
        _stage.Run($"List():TweenTo(4321.5, {tweenType}, 0.5, function() completions = completions + 1 end)");
        _stage.Frames(40);
        // The comparison is exact: the last frame must put the list on the target itself, not on a
        // nearby result of the easing curve.
        Assert.Equal(4321.5f, Scroller.ScrollPosition);
        Assert.Equal([1L], _stage.Run("return completions"));
        _stage.AssertRowsConsistent();
    }

    [Fact]
    public void The_spring_is_halfway_by_its_formula_at_half_time_and_runs_on_unscaled_time()
    {
        _stage.Run("List():AddCallback(Refresh, GetUnit) List():InitData(1000, false, false)");
        // A tween on scaled time would stand still at scale 0, so any progress below has to come
        // from unscaled time.
        TestEngine.Loop.Clock.TimeScale = 0;
        try
        {
            _stage.Run($"List():TweenTo(1000, {ScrollerTween.Spring}, 1.0, nil)");
            float frame = (float)TestEngine.FrameSeconds;
            int frames = (int)Math.Round(0.5 / frame);
            _stage.Frames(frames);
            // The time is taken from the whole number of frames that ran, since half a second need
            // not be an exact multiple of a frame.
            float t = frames * frame;
            // At t = 0.5 the first factor is about 0.657 and the second 1.6, giving roughly 1051:
            // the spring has already overshot its target of 1000 by half time.
            double expected = 1000 * (t + Math.Sin(Math.PI * t * (0.2 + 2.5 * t * t * t)) * Math.Pow(1 - t, 2.2)) * (1 + 1.2 * (1 - t));
            Assert.Equal(expected, Scroller.ScrollPosition, 0.5);
        }
        finally
        {
            // The clock belongs to the shared engine loop, so a scale left at 0 would carry over
            // into tests that run later.
            TestEngine.Loop.Clock.TimeScale = 1;
        }
    }
}
