/*
 * Drives buttons, toggles, toggle groups, sliders and selectable tinting through simulated
 * pointers on a UIScreen. Each test builds its widgets, runs a frame, then taps or moves a pointer
 * and reads back widget state, what listeners recorded or the drawn frame. Every widget shares its
 * object with an Image, the graphic a pointer's ray can hit. Tap coordinates are pixels from the
 * lower-left corner and have to fall inside the rect given to the widget.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Widgets;

namespace Moonhost.Engine.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>What a wired call lands on.</summary>
    public sealed class Counter : Behaviour
    {
        public int Count { get; set; }

        public List<bool> Values { get; } = [];

        /// <summary>
        /// Adds rather than sets, so the total shows both the number of calls and the argument that
        /// came with them.
        /// </summary>
        public void Add(int n) => Count += n;

        public void Changed(bool value) => Values.Add(value);
    }

    [Fact]
    public void A_button_from_a_template_calls_its_wired_targets_and_the_listeners_scripts_add()
    {
        // The template text names the component by this key, so it is registered before the text
        // is used.
        ComponentRegistry.Register<Counter>("TestCounter");
        // The id window stands at the end, after the references to it, so they have to resolve
        // across the whole object. Add is wired with the fixed argument 2; Changed has none and
        // receives the toggle's new value.
        const string text = """
            object "Window" {
              Canvas { }
              GraphicRaycaster { }
              TestCounter { }
              object "Ok" {
                id = ok
                UIRect { AnchorMin = [0, 0] AnchorMax = [0, 0] Pivot = [0, 0] SizeDelta = [100, 40] }
                Image { Color = [0.2, 0.4, 0.8, 1] }
                Button { OnClick = [call(ref(window, TestCounter), Add, 2)] }
              }
              object "Sound" {
                UIRect { AnchorMin = [0, 0] AnchorMax = [0, 0] Pivot = [0, 0] AnchoredPosition = [200, 0] SizeDelta = [40, 40] }
                Image { }
                Toggle { OnValueChanged = [call(ref(window, TestCounter), Changed)] }
              }
              id = window
            }
            """;
        using var ui = new UIScreen();
        var template = Template.FromText("Window", text);
        var window = template.Instantiate();
        ui.Step();
        var counter = window.GetComponent<Counter>()!;
        var button = window.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!;
        int fromScript = 0;
        // A named function, so that RemoveListener gets a delegate equal to the one that was
        // added.
        void Listener() => fromScript++;
        button.OnClick.AddListener(Listener);

        ui.Tap(new Vector2(20, 20));
        Assert.Equal(2, counter.Count);
        Assert.Equal(1, fromScript);

        // Removing the script's listener leaves the wired call in place: the second tap takes the
        // count from 2 to 4.
        button.OnClick.RemoveListener(Listener);
        ui.Tap(new Vector2(20, 20));
        Assert.Equal(4, counter.Count);
        Assert.Equal(1, fromScript);

        ui.Tap(new Vector2(210, 10));
        ui.Tap(new Vector2(210, 10));
        Assert.Equal([true, false], counter.Values);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_unless_switching_off_is_allowed()
    {
        using var ui = new UIScreen();
        var group = ui.Create("group").AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = ui.Add<Toggle>($"t{i}", new Vector2(i * 50, 0), new Vector2(40, 40), group.Transform);
            t.SceneObject.AddComponent<Image>();
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A copy for each turn; the lambda would otherwise share the loop variable, which ends
            // at 3.
            int n = i;
            toggles[i].OnValueChanged.AddListener(v => changes.Add($"{n}:{v}"));
        }
        // No toggle has been switched on by the test, yet after this frame the group has its first
        // one on.
        ui.Step();
        Assert.True(toggles[0].IsOn);

        // Toggles are 40 wide and start 50 apart, so x = 60 hits the second.
        ui.Tap(new Vector2(60, 10));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.Contains("1:True", changes);
        Assert.Contains("0:False", changes);

        // Tapping the toggle that is on leaves it on, as the group would otherwise have none.
        ui.Tap(new Vector2(60, 10));
        Assert.True(toggles[1].IsOn);

        changes.Clear();
        // The second toggle goes off as a result, and that is silent too.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Empty(changes);
        Assert.Same(toggles[2], group.GetFirstActiveToggle());

        group.AllowSwitchOff = true;
        ui.Tap(new Vector2(110, 10));
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The track is 100 wide, so x = 75 is 0.75 from the left or 0.25 from the right. With whole
    /// numbers the maximum is 2: 0.76 * 2 = 1.52 rounds to 2, which is 1 normalised.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 75f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, false, 75f, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, true, 76f, 1f)]
    public void A_slider_follows_the_pointer_along_its_track(SliderDirection direction, bool wholeNumbers, float x, float expected)
    {
        using var ui = new UIScreen();
        var slider = ui.Add<Slider>("slider", Vector2.Zero, new Vector2(100, 20));
        slider.SceneObject.AddComponent<Image>();
        var fill = ui.Create("fill", slider.Transform).AddComponent<UIRect>();
        // With no size of its own, the fill spans exactly its anchors.
        fill.SizeDelta = Vector2.Zero;
        slider.FillRect = fill;
        slider.Direction = direction;
        slider.MaxValue = wholeNumbers ? 2 : 1;
        slider.WholeNumbers = wholeNumbers;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Step();

        ui.Tap(new Vector2(10, 10), path: [new Vector2(x, 10)]);
        Assert.Equal(expected, slider.NormalizedValue, 3);
        Assert.Equal(slider.Value, values[^1]);
        // From right to left the fill hangs on the right edge, so its upper anchor stays at 1.
        Assert.Equal(direction == SliderDirection.LeftToRight ? slider.NormalizedValue : 1, fill.AnchorMax.X, 3);
    }

    [Fact]
    public void A_selectable_tints_its_graphic_through_its_five_states()
    {
        using var ui = new UIScreen();
        var button = ui.Add<Button>("b", Vector2.Zero, new Vector2(100, 100));
        var image = button.SceneObject.AddComponent<Image>();
        button.TargetGraphic = image;
        var colors = ColorBlock.Default;
        // Without a fade the tint reaches its final colour with the state change, so each reading
        // can be exact.
        colors.FadeDuration = 0;
        colors.NormalColor = new Color(1, 0, 0);
        colors.HighlightedColor = new Color(0, 1, 0);
        colors.PressedColor = new Color(0, 0, 1);
        colors.SelectedColor = new Color(1, 1, 0);
        colors.DisabledColor = new Color(0.5f, 0.5f, 0.5f);
        button.Colors = colors;
        // Passes through Disabled and back before the first frame; the first reading has to be
        // Normal in the new colour.
        button.Interactable = false;
        button.Interactable = true;
        ui.Step();
        var seen = new List<(SelectionState, Color)> { (button.CurrentSelectionState, image.TintColor) };

        ui.Input.Move(0, new Vector2(50, 50));
        ui.Step();
        seen.Add((button.CurrentSelectionState, image.TintColor));
        ui.Input.Press(0, new Vector2(50, 50));
        ui.Step();
        seen.Add((button.CurrentSelectionState, image.TintColor));
        // Released and moved away within one frame: the press has selected the button, and with no
        // pointer over it Selected shows rather than Highlighted.
        ui.Input.Release(0);
        ui.Input.Move(0, new Vector2(500, 500));
        ui.Step();
        seen.Add((button.CurrentSelectionState, image.TintColor));
        // Read without a frame in between, so disabling has to take effect at once.
        button.Interactable = false;
        seen.Add((button.CurrentSelectionState, image.TintColor));

        Assert.Equal(
            [(SelectionState.Normal, colors.NormalColor), (SelectionState.Highlighted, colors.HighlightedColor), (SelectionState.Pressed, colors.PressedColor),
             (SelectionState.Selected, colors.SelectedColor), (SelectionState.Disabled, colors.DisabledColor)],
            seen);
        // The tint reaches the drawn vertices without touching the graphic's own colour.
        ui.Step();
        // The image's own colour is white, so 0.5 comes from the disabled tint.
        Assert.Equal(0.5f, ui.Frame.Vertices[0].Color.R, 3);
        Assert.Equal(Color.White, image.Color);
    }
}
