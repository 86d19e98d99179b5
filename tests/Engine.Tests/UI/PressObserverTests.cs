/*
 * Checks that press observers hear of a press without taking it away from the object that handles
 * it. Stage builds a small tree in which watchers and click recorders write to one shared log, so
 * a single list comparison proves both who was told and in what order. Each test taps a point on
 * the stage and compares that log.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.Tests.UI;

public sealed class PressObserverTests
{
    /// <summary>Hears presses and writes them as "name.Pressed"; handles nothing.</summary>
    private sealed class Watcher : Behaviour, IPointerPressObserver
    {
        /// <summary>
        /// Stage replaces this list with its own; a watcher left with the default would write where
        /// the stage's log does not show it.
        /// </summary>
        public List<string> Log { get; set; } = [];

        public void OnPointerPressed(PointerEvent eventData) => Log.Add($"{Name}.Pressed");
    }

    /// <summary>A 300x300 panel watched for presses, holding a button with a ray-cast icon that is watched too, and a plain graphic beside it.</summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Ui and Log are set by their property initializers, which run before this body. The icon
        /// has a watcher but no click handler, so presses on it are handled by the button above it
        /// in the tree. The final step lets the new objects settle before a tap.
        /// </summary>
        public Stage()
        {
            Panel = Ui.Rect("panel", Vector2.Zero, new Vector2(300, 300));
            Watch(Panel.SceneObject);
            Button = Ui.Add<Image>("button", new Vector2(0, 0), new Vector2(200, 100), Panel).SceneObject;
            Button.AddComponent<ClickRecorder>().Log = Log;
            Icon = Ui.Add<Image>("icon", new Vector2(10, 10), new Vector2(40, 40), Button.Transform).SceneObject;
            Watch(Icon);
            Ui.Add<Image>("beside", new Vector2(400, 0), new Vector2(100, 100)).SceneObject.AddComponent<ClickRecorder>().Log = Log;
            Ui.Step();
        }

        public UIScreen Ui { get; } = new();

        public List<string> Log { get; } = [];

        public UIRect Panel { get; }

        public SceneObject Button { get; }

        public SceneObject Icon { get; }

        public Watcher Watch(SceneObject obj)
        {
            var w = obj.AddComponent<Watcher>();
            w.Log = Log;
            return w;
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The point (100, 80) is on the button but outside the icon, which spans 10 to 50, while (30,
    /// 30) hits both. The graphic at x = 400 is not under the panel, so the panel's watcher stays
    /// silent there.
    /// </summary>
    [Theory]
    [InlineData(100f, 80f, new[] { "button.Down", "panel.Pressed", "button.Up", "button.Click" })]
    [InlineData(30f, 30f, new[] { "button.Down", "icon.Pressed", "panel.Pressed", "button.Up", "button.Click" })]
    [InlineData(450f, 50f, new[] { "beside.Down", "beside.Up", "beside.Click" })]
    [InlineData(700f, 500f, new string[0])]
    public void Watchers_at_and_above_the_pressed_object_hear_of_the_press_after_its_handler_and_never_take_it(float x, float y, string[] expected)
    {
        using var s = new Stage();

        s.Ui.Tap(new Vector2(x, y));

        Assert.Equal(expected, s.Log);
    }

    [Fact]
    public void A_watcher_that_is_off_hears_nothing_and_the_press_still_reaches_its_handler()
    {
        using var s = new Stage();
        foreach (var w in s.Panel.SceneObject.GetComponents<Watcher>()) w.Enabled = false;

        s.Ui.Tap(new Vector2(100, 80));

        Assert.Equal(["button.Down", "button.Up", "button.Click"], s.Log);
    }

    /// <summary>
    /// The button's down handler destroys the button together with its child icon. The panel can
    /// then no longer be reached by walking up from the icon, so the observers have to be collected
    /// before the handler runs. The icon's watcher is gone and logs nothing, and the button gets no
    /// up or click.
    /// </summary>
    [Fact]
    public void Watchers_are_those_above_the_object_when_it_was_pressed_even_if_its_handler_destroys_it()
    {
        using var s = new Stage();
        s.Button.AddComponent<DestroyOnDown>();

        s.Ui.Tap(new Vector2(30, 30));

        Assert.True(s.Icon.IsDestroyed);
        Assert.Equal(["button.Down", "panel.Pressed"], s.Log);
    }

    private sealed class DestroyOnDown : Behaviour, IPointerDownHandler
    {
        /// <summary>
        /// The destruction has to happen within the handler itself, so that the tree is already
        /// broken when the observers' turn comes.
        /// </summary>
        public void OnPointerDown(PointerEvent eventData) => DestroyImmediate(SceneObject);
    }
}
