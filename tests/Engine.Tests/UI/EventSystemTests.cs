/*
 * Checks how pointer, touch, wheel and submit input turns into events on UI objects. The tests
 * place graphics with recorders that append "name.Event" to a shared list, drive input through
 * ui.Tap or ui.Input, and compare the list. Queued input takes effect when Step runs, and a Step
 * after building the scene lays it out before the first input. Raycasts are also queried directly
 * to see which graphics can be hit and in what order.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Masks;
using Moonhost.Engine.UI.Widgets;

namespace Moonhost.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>
    /// The Image gives the ray something to hit and the Recorder on the same object logs what
    /// arrives. Tests pass one list to several targets so that the order of events between objects
    /// can be compared too.
    /// </summary>
    private static Recorder Target(UIScreen ui, string name, Vector2 min, Vector2 size, List<string> log, Transform? parent = null)
    {
        var image = ui.Add<Image>(name, min, size, parent);
        var r = image.SceneObject.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    [Fact]
    public void The_front_most_graphic_takes_the_click_and_a_raycast_lists_all_hits_front_to_back()
    {
        using var ui = new UIScreen();
        var log = new List<string>();
        Target(ui, "back", new Vector2(0, 0), new Vector2(200, 200), log);
        Target(ui, "front", new Vector2(50, 50), new Vector2(50, 50), log);
        var late = new SceneObject("late canvas", ui.Loop.Scenes.Active).AddComponent<Canvas>();
        // Sorting order -1 puts this canvas behind the screen's own although it was created last,
        // so "under" must come last in the hits.
        late.SortingOrder = -1;
        late.SceneObject.AddComponent<GraphicRaycaster>();
        var under = ui.Create("under", late.Transform).AddComponent<Image>();
        // Anchors from zero to one with no size delta stretch the image over the whole canvas, so
        // it lies under any point tested.
        under.RectTransform.AnchorMin = Vector2.Zero;
        under.RectTransform.AnchorMax = Vector2.One;
        under.RectTransform.SizeDelta = Vector2.Zero;
        ui.Step();

        var hits = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new Vector2(60, 60), hits);
        Assert.Equal(["front", "back", "under"], hits.Select(h => h.GameObject!.Name));

        ui.Tap(new Vector2(60, 60));
        // InitDrag comes with every press, before it is known whether a drag will follow, so a
        // plain click logs it as well.
        Assert.Equal(["front.Enter", "front.Down", "front.InitDrag", "front.Up", "front.Click"], log.Where(l => l.StartsWith("front", StringComparison.Ordinal)));
        Assert.DoesNotContain("back.Click", log);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_object_that_took_the_press()
    {
        using var ui = new UIScreen();
        var log = new List<string>();
        // ClickRecorder is used rather than Recorder because the pointer travels 200 pixels: on a
        // Recorder that distance starts a drag and the click is lost, as the threshold test below
        // shows.
        foreach (var (name, x) in new[] { ("a", 0f), ("b", 200f) })
            ui.Add<Image>(name, new Vector2(x, 0), new Vector2(100, 100)).SceneObject.AddComponent<ClickRecorder>().Log = log;
        ui.Step();

        ui.Tap(new Vector2(50, 50), path: [new Vector2(250, 50)]);
        Assert.Contains("a.Up", log);
        Assert.DoesNotContain(log, l => l.EndsWith(".Click", StringComparison.Ordinal));

        log.Clear();
        // Leaving the pressed object is allowed as long as the pointer is back over it on release;
        // only the last point of the path counts.
        ui.Tap(new Vector2(50, 50), path: [new Vector2(250, 50), new Vector2(60, 50)]);
        Assert.Contains("a.Click", log);
    }

    /// <summary>
    /// The threshold of 2 is inclusive: 1.9 pixels is still a click, exactly 2 is already a drag. A
    /// gesture ends as one or the other, never both.
    /// </summary>
    [Theory]
    [InlineData(1f, true, false)]
    [InlineData(1.9f, true, false)]
    [InlineData(2f, false, true)]
    [InlineData(3f, false, true)]
    public void A_release_within_the_drag_threshold_is_a_click_and_beyond_it_a_drag(float moved, bool click, bool drag)
    {
        using var ui = new UIScreen();
        Assert.Equal(2, ui.EventSystem.PixelDragThreshold);
        var log = new List<string>();
        Target(ui, "t", Vector2.Zero, new Vector2(100, 100), log);
        ui.Step();

        ui.Tap(new Vector2(50, 50), path: [new Vector2(50 + moved, 50)]);
        Assert.Equal(click, log.Contains("t.Click"));
        Assert.Equal(drag, log.Contains("t.BeginDrag"));
        Assert.Equal(drag, log.Contains("t.EndDrag"));
        // The pointer is still over "t" on release (x 52 or 53 of 100), so the dragged object is
        // also its own drop target. Drop must arrive before EndDrag, so that the target can act
        // while the drag is still live.
        Assert.Equal(drag, log.Contains("t.Drop"));
        Assert.Contains("t.InitDrag", log);
        if (drag) Assert.True(log.IndexOf("t.BeginDrag") < log.IndexOf("t.Drag") && log.IndexOf("t.Drop") < log.IndexOf("t.EndDrag"));
    }

    [Fact]
    public void The_drag_threshold_follows_the_engine_setting_until_an_event_system_sets_its_own()
    {
        using var ui = new UIScreen();
        // The default is static and shared by the whole process, so it is put back in finally;
        // otherwise a failed assertion here would change the outcome of other tests.
        int before = EventSystem.DefaultDragThreshold;
        try
        {
            EventSystem.DefaultDragThreshold = 10;
            Assert.Equal(10, ui.EventSystem.PixelDragThreshold);
            ui.EventSystem.PixelDragThreshold = 4;
            // Once the event system has its own value, a later change of the default must no
            // longer reach it.
            EventSystem.DefaultDragThreshold = 7;
            Assert.Equal(4, ui.EventSystem.PixelDragThreshold);
        }
        finally
        {
            EventSystem.DefaultDragThreshold = before;
        }
    }

    /// <summary>
    /// The count rises while presses follow each other closely and restarts at 1 after a longer
    /// pause. The waits of 0.1 and 0.4 seconds lie on either side of that limit.
    /// </summary>
    [Theory]
    [InlineData(0.1, new[] { 1, 2, 3 })]
    [InlineData(0.4, new[] { 1, 1, 1 })]
    public void Quick_presses_on_the_same_object_count_up(double gap, int[] counts)
    {
        using var ui = new UIScreen();
        var r = Target(ui, "t", Vector2.Zero, new Vector2(100, 100), []);
        ui.Step();
        for (int i = 0; i < 3; i++)
        {
            ui.Tap(new Vector2(50, 50));
            ui.Step(gap);
        }
        Assert.Equal(counts, r.ClickCounts);
    }

    /// <summary>
    /// Enter runs from the hit object up to its parents. Going from "a" to "b" stays inside the
    /// panel, their common parent, so the panel gets neither Exit nor a second Enter until the
    /// pointer leaves for (500, 500).
    /// </summary>
    [Fact]
    public void Hover_enters_and_exits_up_the_hierarchy()
    {
        using var ui = new UIScreen();
        var log = new List<string>();
        var panel = Target(ui, "panel", Vector2.Zero, new Vector2(300, 300), log);
        Target(ui, "a", new Vector2(10, 10), new Vector2(50, 50), log, panel.Transform);
        Target(ui, "b", new Vector2(100, 10), new Vector2(50, 50), log, panel.Transform);
        ui.Step();

        foreach (var p in new[] { new Vector2(20, 20), new Vector2(110, 20), new Vector2(500, 500) })
        {
            ui.Input.Move(0, p);
            ui.Step();
        }
        Assert.Equal(["a.Enter", "panel.Enter", "a.Exit", "b.Enter", "b.Exit", "panel.Exit"], log);
    }

    [Fact]
    public void Touches_are_separate_pointers_and_a_lifted_touch_hovers_nothing()
    {
        using var ui = new UIScreen();
        var log = new List<string>();
        Target(ui, "a", Vector2.Zero, new Vector2(100, 100), log);
        Target(ui, "b", new Vector2(200, 0), new Vector2(100, 100), log);
        ui.Step();

        ui.Input.Press(3, new Vector2(50, 50));
        ui.Input.Press(4, new Vector2(250, 50));
        ui.Step();
        // The second finger lifts first, so its whole Up, Click and Exit sequence must finish
        // while pointer 3 is still held and undisturbed.
        ui.Input.Release(4);
        ui.Step();
        ui.Input.Release(3);
        ui.Step();

        Assert.Equal(["a.Enter", "a.Down", "a.InitDrag", "b.Enter", "b.Down", "b.InitDrag", "b.Up", "b.Click", "b.Exit", "a.Up", "a.Click", "a.Exit"],
            log.Where(l => !l.EndsWith("Select", StringComparison.Ordinal)));
        // A lifted touch has no position left to hover with: its exit is sent and its pointer data
        // dropped.
        Assert.Null(ui.EventSystem.GetPointerEvent(3));
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_handler_above_the_hovered_graphic()
    {
        using var ui = new UIScreen();
        var log = new List<string>();
        var list = ui.Create("list").AddComponent<UIRect>();
        var r = list.SceneObject.AddComponent<Recorder>();
        r.Log = log;
        // The row is hit but handles nothing, while the list has handlers but no graphic of its
        // own; the events can reach the list only by climbing from the row.
        ui.Add<Image>("row", Vector2.Zero, new Vector2(100, 100), list);
        ui.Step();

        ui.Input.Move(0, new Vector2(50, 50));
        ui.Input.Scroll(new Vector2(0, -1));
        ui.Step();
        Assert.Equal(["list.Enter", "list.Scroll"], log);
    }

    [Fact]
    public void Pressing_selects_and_pressing_elsewhere_deselects_and_submit_goes_to_the_selection()
    {
        using var ui = new UIScreen();
        var button = ui.Add<Button>("ok", Vector2.Zero, new Vector2(100, 100));
        var img = button.SceneObject.AddComponent<Image>();
        button.TargetGraphic = img;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();

        ui.Tap(new Vector2(50, 50));
        Assert.Same(button.SceneObject, ui.EventSystem.CurrentSelectedGameObject);
        Assert.Equal(1, clicks);
        // Submit carries no position, so the second click can come only through the selection made
        // by the tap.
        ui.Input.Submit();
        ui.Step();
        Assert.Equal(2, clicks);

        // Nothing lies at (500, 500), and pressing on empty space clears the selection.
        ui.Tap(new Vector2(500, 500));
        Assert.Null(ui.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void Canvas_groups_rect_masks_and_ray_cast_flags_decide_what_can_be_hit()
    {
        using var ui = new UIScreen();
        var log = new List<string>();
        var group = ui.Create("group").AddComponent<CanvasGroup>();
        Target(ui, "grouped", Vector2.Zero, new Vector2(100, 100), log, group.Transform);
        // The clip covers x 200 to 250 and y 0 to 50, while its child reaches to (300, 100). The
        // point (280, 80) is therefore inside the image but outside the mask and must miss.
        var clip = ui.Add<RectMask2D>("clip", new Vector2(200, 0), new Vector2(50, 50));
        Target(ui, "clipped", new Vector2(0, 0), new Vector2(100, 100), log, clip.Transform);
        var plain = Target(ui, "plain", new Vector2(400, 0), new Vector2(100, 100), log);
        ui.Step();

        var hits = new List<RaycastResult>();
        Assert.Equal(["grouped"], Hit(new Vector2(50, 50)));
        Assert.Equal(["clipped"], Hit(new Vector2(210, 10)));
        Assert.Empty(Hit(new Vector2(280, 80)));

        // Both flags are changed without a Step, so the next raycast has to read them directly.
        group.BlocksRaycasts = false;
        plain.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Empty(Hit(new Vector2(50, 50)));
        Assert.Empty(Hit(new Vector2(450, 50)));

        // The list is reused without being cleared here, so the expected results also rely on
        // RaycastAll replacing its content. Names are copied out before the next call.
        string[] Hit(Vector2 p)
        {
            ui.EventSystem.RaycastAll(p, hits);
            return hits.Select(h => h.GameObject!.Name).ToArray();
        }
    }
}
