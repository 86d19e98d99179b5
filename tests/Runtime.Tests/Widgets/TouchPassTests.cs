/*
 * Checks which objects hear a press, click, drag or arrow key when a passing overlay covers them.
 * The constructor stacks four images and connects the button and the probe to one shared list,
 * _heard; tests attach an overlay component to "High" or "Low" and often add its events to the
 * same list. Because all of them write there, the list shows the order of events across objects as
 * well as their number. A plain image blocks what lies beneath it, so "Low" is taken out of
 * raycasts when it has no overlay.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>
/// Overlays over a button "Button" and a drag, move and scroll probe "Probe", stacked in one
/// 200 x 200 square at (0, 0): from the back, the button, the probe (over the button's right
/// half), the lower overlay "Low" and the upper overlay "High".
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TouchPassTests : IDisposable
{
    private static readonly Vector2 OverButton = new(50, 100);
    private static readonly Vector2 OverProbe = new(150, 100);

    private readonly WidgetStage _stage = new();
    private readonly List<string> _heard = [];

    public TouchPassTests()
    {
        _stage.Build($$"""
            object "Stack" {
              {{WidgetStage.Rect(0, 0, 200, 200)}}
              object "Button" { {{WidgetStage.Rect(0, 0, 100, 200)}} Image { } Button { } }
              object "Probe" { {{WidgetStage.Rect(100, 0, 100, 200)}} Image { } }
              object "Low" { {{WidgetStage.Rect(0, 0, 200, 200)}} Image { } }
              object "High" { {{WidgetStage.Rect(0, 0, 200, 200)}} Image { } }
            }
            """);
        // The probe's own list is replaced by the shared one, so its entries fall between those of
        // the overlay's listeners.
        TestEngine.RunOnLoop(() => _stage.Find<Image>("Stack/Probe").SceneObject.AddComponent<Probe>().Heard = _heard);
        _stage.Find<Button>("Stack/Button").OnClick.AddListener(() => _heard.Add("click"));
    }

    public void Dispose() => _stage.Dispose();

    private T Overlay<T>(string name) where T : Behaviour, new() => TestEngine.RunOnLoop(() => _stage.Find<Image>("Stack/" + name).SceneObject.AddComponent<T>());

    private void Drag(Vector2 from, Vector2 by, int steps, Action? midway = null)
    {
        _stage.Pointer.Press(0, from);
        TestEngine.Step();
        for (int i = 1; i <= steps; i++)
        {
            _stage.Pointer.Move(0, from + by * i / steps);
            TestEngine.Step();
            // The callback runs once the step for that move is done: with 6 steps, after the
            // third. With a single step, steps / 2 is 0 and it never runs.
            if (i == steps / 2)
            {
                midway?.Invoke();
            }
        }

        _stage.Pointer.Release(0);
        TestEngine.Step();
    }

    [Theory]
    [InlineData(false, "click")]
    [InlineData(true, "")]
    public void A_touch_pass_lets_a_click_through_unless_another_touch_pass_lies_beneath(bool stacked, string beneath)
    {
        var high = Overlay<UITouchPass>("High");
        high.onPointerDown.AddListener(() => _heard.Add("high down"));
        high.onPointerClick.AddListener(() => _heard.Add("high click"));
        if (stacked)
        {
            var low = Overlay<UITouchPass>("Low");
            low.onPointerDown.AddListener(() => _heard.Add("low down"));
        }
        else
        {
            // Without this the image of "Low" would take the event that "High" passes on, and the
            // button would not hear it.
            TestEngine.RunOnLoop(() => _stage.Find<Image>("Stack/Low").RaycastTarget = false);
        }

        _stage.Click(OverButton);
        // Leaving out the empty entry gives "high down,high click" when stacked: neither the lower
        // overlay nor the button hears anything. Otherwise the button's click falls between the
        // upper overlay's two events.
        Assert.Equal(string.Join(",", new[] { "high down", beneath, "high click" }.Where(s => s.Length > 0)), string.Join(",", _heard));
    }

    [Fact]
    public void A_drag_stays_with_what_took_its_start_and_ends_there_when_the_overlay_goes_away_midway()
    {
        TestEngine.RunOnLoop(() => _stage.Find<Image>("Stack/Low").RaycastTarget = false);
        var high = Overlay<UITouchPass>("High");
        high.onBeginDrag.AddListener(_ => _heard.Add("high begin"));

        Drag(OverProbe, new Vector2(0, 60), 6);
        // The press reaches the probe first, and the overlay's own begin listener runs before the
        // probe's. The move that starts the drag also counts as a drag, so 6 moves give 6 entries.
        Assert.Equal(["down", "init", "high begin", "begin", "drag", "drag", "drag", "drag", "drag", "drag", "end"], _heard);
        // Once the drag is over, the overlay must no longer hold on to the object it was passing
        // events to.
        Assert.Null(high.cacheGameObject);

        _heard.Clear();
        // The overlay disappears after the third of six moves, while the pointer is still down and
        // three moves are to come.
        Drag(OverProbe, new Vector2(0, 60), 6, midway: () => TestEngine.RunOnLoop(() => high.SceneObject.SetActive(false)));
        Assert.Equal("end", _heard[^1]);
        Assert.Single(_heard, "end");
        // SkipWhile leaves the entries from "end" onwards, so this rules out the probe being
        // dragged after its drag was closed.
        Assert.DoesNotContain("drag", _heard.SkipWhile(h => h != "end"));
        Assert.Null(high.cacheGameObject);
    }

    [Fact]
    public void Arrow_keys_on_a_selected_touch_pass_reach_what_lies_under_the_pointer()
    {
        TestEngine.RunOnLoop(() => _stage.Find<Image>("Stack/Low").RaycastTarget = false);
        var high = Overlay<UITouchPass>("High");
        // The key event goes to the selected overlay, but the object it is handed to is found by
        // the pointer's position, so the pointer has to be over the probe beforehand.
        _stage.Pointer.Move(0, OverProbe);
        TestEngine.Step();
        TestEngine.RunOnLoop(() => EventSystem.Current!.SetSelectedGameObject(high.SceneObject));
        _stage.Pointer.Navigate(MoveDirection.Right);
        TestEngine.Step();
        _stage.Pointer.Navigate(MoveDirection.Down);
        TestEngine.Step();
        Assert.Equal(["move Right", "move Down"], _heard);
    }

    [Fact]
    public void A_pass_event_overlay_tells_the_script_and_passes_on_even_after_a_script_error_or_hiding_itself()
    {
        var pass = Overlay<UIPassEvent>("High");
        TestEngine.RunOnLoop(() => _stage.Find<Image>("Stack/Low").RaycastTarget = false);
        _stage.Run("""
            controls = 0
            Find("Stack/High"):GetComponent("UIPassEvent").OnControl = function()
              controls = controls + 1
              if controls == 1 then error("first touch fails") end
            end
            """);

        _stage.Click(OverButton);
        // The script fails on the first touch only, and the button still gets exactly one click.
        Assert.Single(_heard, "click");
        // The test accepts the script error in either of the host's two lists.
        Assert.Contains(_stage.Host.Exceptions.Concat(_stage.Host.Errors), e => e.Contains("first touch fails", StringComparison.Ordinal));

        // An overlay that hides itself as it is touched still hands that touch on.
        _heard.Clear();
        // The handler deactivates the overlay during the press itself, so the probe's "down" must
        // be delivered although the overlay is already inactive.
        _stage.Run("Find('Stack/High'):GetComponent('UIPassEvent').OnControl = function() Find('Stack/High'):SetActive(false) end");
        _stage.Pointer.Press(0, OverProbe);
        TestEngine.Step();
        Assert.Equal(["down"], _heard);
        Assert.False(pass.SceneObject.ActiveSelf);
        // Ends the press that is still held, so the pointer is up before the stage is disposed.
        _stage.Pointer.Release(0);
        TestEngine.Step();
    }

    /// <summary>Records the drag, move and press events that reach it.</summary>
    private sealed class Probe : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IMoveHandler, IPointerDownHandler
    {
        public List<string> Heard { get; set; } = [];

        public void OnInitializePotentialDrag(PointerEvent eventData) => Heard.Add("init");

        public void OnBeginDrag(PointerEvent eventData) => Heard.Add("begin");

        public void OnDrag(PointerEvent eventData) => Heard.Add("drag");

        public void OnEndDrag(PointerEvent eventData) => Heard.Add("end");

        /// <summary>
        /// The direction's name becomes part of the entry, as in "move Right", so a test can tell
        /// the keys apart.
        /// </summary>
        public void OnMove(AxisEvent eventData) => Heard.Add("move " + eventData.MoveDir);

        public void OnPointerDown(PointerEvent eventData) => Heard.Add("down");
    }
}
