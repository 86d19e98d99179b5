/*
 * Turns items around an oval and checks their angles, positions, scales and drawing order. The
 * constructor lays out four items and steps once, after which each test starts a turn with JumpTo
 * or TweenTo, or flings a scroll view that drives a second carousel. Angles are in radians and an
 * item counts as chosen once it reaches TranslateAtOval.Front, which is 3π/2. The carousel
 * re-sorts its own list from back to front, so the tests keep a separate array in index order to
 * find an item again.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Core;
using Script.EnhancedScroll;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>Four items with indices 1 to 4 on a carousel with its defaults, stepped at 60 frames a second.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OvalCarouselTests
{
    private const float Pi = MathF.PI;
    private readonly TranslateAtOval _oval;
    private readonly OvalItem[] _byIndex;

    public OvalCarouselTests()
    {
        TestEngine.Reset();
        (_oval, _byIndex) = TestEngine.RunOnLoop(() =>
        {
            var root = new SceneObject("carousel");
            var items = new OvalItem[4];
            for (int i = 0; i < 4; i++)
            {
                var go = new SceneObject($"item{i + 1}");
                go.Transform.SetParent(root.Transform, false);
                items[i] = new OvalItem { go = go, index = i + 1 };
            }
            var oval = root.AddComponent<TranslateAtOval>();
            // The carousel gets a copy of the list, so its sorting leaves the order of the test's
            // array alone.
            oval.items = [.. items];
            return (oval, items);
        });
        TestEngine.Step();
    }

    /// <summary>
    /// Compares plain numbers, not directions: 0 and 2π count as different. A NaN fails too, since
    /// every comparison with it is false.
    /// </summary>
    private static void Near(float expected, float actual, float within = 1e-4f) =>
        Assert.True(Math.Abs(expected - actual) <= within, $"expected {expected}, got {actual}");

    /// <summary>
    /// Brings an angle into one turn from 0 up to 2π. The remainder keeps the sign of its left side
    /// in C#, so a turn is added and the remainder taken again: -π/4 becomes 7π/4.
    /// </summary>
    private static float Wrap(float a) => ((a % (2 * Pi)) + 2 * Pi) % (2 * Pi);

    [Fact]
    public void Four_items_start_front_right_back_left_with_their_scales_and_the_front_one_on_top()
    {
        // The layout matches x = -200 cos(angle) and y = 100 sin(angle). Item 1 at 3π/2 is
        // therefore lowest, at (0, -100) with full scale, and item 3 at π/2 is highest, with half
        // the scale.
        float[] angles = [3 * Pi / 2, 0, Pi / 2, Pi];
        Vector2[] positions = [new(0, -100), new(-200, 0), new(0, 100), new(200, 0)];
        float[] scales = [1, 0.75f, 0.5f, 0.75f];
        for (int i = 0; i < 4; i++)
        {
            var item = _byIndex[i];
            Near(angles[i], item.angle);
            var p = item.go!.Transform.LocalPosition;
            Near(positions[i].X, p.X, 1e-3f);
            Near(positions[i].Y, p.Y, 1e-3f);
            Near(scales[i], item.go.Transform.LocalScale.X);
        }

        // Back to front; of two items of equal scale the lower index ends in front.
        Assert.Equal([3, 4, 2, 1], _oval.items.Select(i => i.index));
        // The highest sibling index is drawn last and so on top; it must agree with the order of
        // the list.
        Assert.Equal(3, _byIndex[0].go!.Transform.GetSiblingIndex());
        Assert.Equal(0, _byIndex[2].go!.Transform.GetSiblingIndex());
    }

    [Theory]
    [InlineData(2, -Pi / 2)] // at angle 0
    [InlineData(3, Pi)] // at the back: the longer way is never taken, π is not more than π
    [InlineData(4, Pi / 2)]
    [InlineData(1, 0)]
    public void JumpTo_turns_the_shorter_way_to_the_front_and_ends_exactly_there(int index, float turn)
    {
        // The item is taken from the index-ordered array, as its place in the carousel's list
        // changes during the turn.
        var item = _byIndex[index - 1];
        float start = item.angle;
        bool finished = false;
        TestEngine.RunOnLoop(() => _oval.JumpTo(index, ScrollerTween.Linear, 0.5f, () => finished = true));
        // Fifteen frames are 0.25 of the 0.5 seconds. One frame is a thirtieth of the turn, so a
        // tolerance of a twenty-fifth leaves room for one frame more or less. Item 2 should then
        // be at 0 - π/4, which wraps to 7π/4.
        TestEngine.Step(15);
        // Linear: half way after half the time, give or take a frame.
        Near(Wrap(start + turn * 0.5f), item.angle, MathF.Abs(turn) / 25 + 1e-3f);
        // Together 35 frames, five more than the jump lasts.
        TestEngine.Step(20);

        Assert.True(finished);
        Near(TranslateAtOval.Front, item.angle);
        Assert.Same(item, _oval.items[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TweenTo_spins_whole_turns_and_reports_its_progress_in_degrees(int index)
    {
        var item = _byIndex[index - 1];
        // The way runs from the item's angle to three whole turns past the front, 7.5π. Item 1
        // starts at 1.5π and turns 6π, item 3 starts at 0.5π and turns 7π. The reported progress
        // has the opposite sign, so it ends at -1080 and -1260 degrees.
        float expected = (2 * 3 + 1.5f) * Pi - item.angle;
        var progress = new List<float>();
        bool finished = false;
        _oval.OnTranslatingCallBack = progress.Add;
        TestEngine.RunOnLoop(() => _oval.TweenTo(index, () => finished = true));
        TestEngine.Step(200);

        Assert.True(finished);
        Near(-expected * 180 / Pi, progress[^1], 1e-2f);
        Near(TranslateAtOval.Front, item.angle, 1e-3f);
        if (index == 1) Near(6 * Pi, expected);
    }

    [Fact]
    public void An_index_no_item_has_does_nothing()
    {
        // The copy is made at once, because a lazy query would read the angles only after the
        // calls and compare them with themselves.
        var before = _byIndex.Select(i => i.angle).ToArray();
        bool called = false;
        TestEngine.RunOnLoop(() =>
        {
            _oval.JumpTo(9, ScrollerTween.Linear, 0.2f, () => called = true);
            _oval.TweenTo(0, () => called = true);
        });
        TestEngine.Step(30);
        Assert.False(called);
        Assert.Equal(before, _byIndex.Select(i => i.angle));
    }

    [Fact]
    public void Frames_of_zero_time_leave_every_angle_finite_and_the_jump_still_ends_at_the_front()
    {
        TestEngine.RunOnLoop(() => _oval.JumpTo(2, ScrollerTween.Linear, 0.2f, null));
        // Every other frame has a length of zero, which would turn a division by frame time into
        // infinity or NaN. The other fifteen add up to 0.25 seconds, enough for the jump of 0.2.
        for (int i = 0; i < 30; i++)
        {
            TestEngine.Loop.Step(i % 2 == 0 ? 0 : TestEngine.FrameSeconds);
            Assert.All(_byIndex, item => Assert.True(float.IsFinite(item.angle)));
        }

        Near(TranslateAtOval.Front, _byIndex[1].angle);
    }

    [Fact]
    public void A_second_tween_first_completes_the_running_one_so_both_turns_add_up()
    {
        var selected = new List<int>();
        _oval.OnSelectFirst = (index, _) => selected.Add(index);
        TestEngine.RunOnLoop(() => _oval.JumpTo(2, ScrollerTween.Linear, 1f, null));
        TestEngine.Step(10);
        // Item 2 is at the front once the first jump is completed, and item 3 a quarter turn to the right.
        TestEngine.RunOnLoop(() => _oval.JumpTo(3, ScrollerTween.Linear, 1f, null));
        // No frame has passed since the second call, so the first jump was completed, and its
        // selection reported, within that call. Item 3 then has only the quarter turn from 0 to
        // the front left.
        Assert.Equal([2], selected);
        TestEngine.Step(70);

        Assert.Equal([2, 3], selected);
        Near(TranslateAtOval.Front, _byIndex[2].angle);
    }

    [Fact]
    public void A_flung_scroll_view_spins_the_items_and_once_it_slows_snaps_the_front_one_exactly_to_the_front()
    {
        var selected = new List<int>();
        var (oval, view) = TestEngine.RunOnLoop(() =>
        {
            var list = new SceneObject("drive");
            WidgetCanvas.Rect(list, new SceneObject("canvas").AddComponent<Moonhost.Engine.UI.Core.Canvas>().Transform, Vector2.Zero, new Vector2(400, 100));
            var content = new SceneObject("content");
            // The content is 10000 wider than the view and starts in the middle, so the fling has
            // 5000 to either side and meets no edge at once.
            WidgetCanvas.Rect(content, list.Transform, new Vector2(-5000, 0), new Vector2(10400, 100));
            var view = list.AddComponent<Moonhost.Engine.UI.Widgets.ScrollView>();
            view.Content = (Moonhost.Engine.Transforms.UIRect)content.Transform;
            view.Vertical = false;
            var root = new SceneObject("spun");
            var oval = root.AddComponent<TranslateAtOval>();
            oval.items = [.. Enumerable.Range(1, 4).Select(i =>
            {
                var go = new SceneObject($"spun{i}");
                go.Transform.SetParent(root.Transform, false);
                return new OvalItem { go = go, index = i };
            })];
            oval.scrollRect = view;
            oval.snapAtEnd = true;
            return (oval, view);
        });
        oval.OnSelectFirst = (index, _) => selected.Add(index);
        // The first frame lays out the items; the starting angles are read only after it and
        // before the view moves.
        TestEngine.Step();
        var start = oval.items.Select(i => i.angle).ToArray();
        view.Velocity = new Vector2(-3000, 0);
        // Four seconds give the view time to slow down enough for the snap.
        TestEngine.Step(240);

        Assert.NotEqual(start, oval.items.Select(i => i.angle));
        // While the view still drifts, each slow change snaps again: to the same item, by nothing.
        Assert.NotEmpty(selected);
        int front = selected[0];
        Assert.All(selected, i => Assert.Equal(front, i));
        var item = oval.items.Single(i => i.index == front);
        Assert.Same(item, oval.items[^1]);
        Near(TranslateAtOval.Front, item.angle, 1e-3f);
    }

    [Fact]
    public void An_immediate_tween_turns_at_once_by_the_whole_change()
    {
        TestEngine.RunOnLoop(() => _oval.JumpTo(4, ScrollerTween.Immediate, 0.5f, null));
        // Read without a step in between, so the turn has to happen inside the call itself.
        Near(TranslateAtOval.Front, _byIndex[3].angle);
    }
}
