/*
 * Drives the real window's mouse and keyboard and checks what the UI receives. Each test builds a
 * canvas with one 60 x 40 image and an event system, then runs a host for a fixed number of
 * frames. A probe behaviour on the image acts at chosen frame numbers from inside Update and
 * records what came back. The assertions read the probe after the host is disposed, so the frame
 * limits must leave room for the last input to be handled.
 */
using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Widgets;

namespace Moonhost.Engine.Raylib.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class RaylibPointerInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-ui-mouse-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_window_mouse_is_pointer_zero_in_screen_pixels_from_the_bottom_left()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir });
        var root = new SceneObject("canvas", loop.Scenes.Active);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("events", loop.Scenes.Active).AddComponent<EventSystem>();
        var target = new SceneObject("target", loop.Scenes.Active);
        target.Transform.SetParent(root.Transform, worldPositionStays: false);
        var image = target.AddComponent<Image>();
        var rect = image.RectTransform;
        // With anchors and pivot at zero, AnchoredPosition is the lower-left corner measured from
        // the canvas's lower-left, so the image covers x 20 to 80 and y 20 to 60.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(20, 20);
        rect.SizeDelta = new Vector2(60, 40);
        var hover = target.AddComponent<HoverProbe>();

        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = 200, Height = 150 }))
        {
            host.Run(maxFrames: 8);
        }

        // The mouse was put 110 px below the window's top edge: 40 px above its bottom, inside the image.
        Assert.True(hover.Entered, $"pointer at {hover.LastPosition}");
        // Raylib's y runs down and the UI's runs up: 150 - 110 = 40.
        Assert.Equal(new Vector2(50, 40), hover.LastPosition);
    }

    [InputFact]
    public void A_press_and_release_one_millisecond_apart_within_one_frame_is_a_click_and_so_is_a_key_tap()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir });
        var root = new SceneObject("canvas", loop.Scenes.Active);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var events = new SceneObject("events", loop.Scenes.Active).AddComponent<EventSystem>();
        var target = new SceneObject("button", loop.Scenes.Active);
        target.Transform.SetParent(root.Transform, worldPositionStays: false);
        var rect = target.AddComponent<Image>().RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(20, 20);
        rect.SizeDelta = new Vector2(60, 40);
        var button = target.AddComponent<Button>();
        var probe = target.AddComponent<QuickInputProbe>();
        // Both the mouse click and the Return key end in OnClick, so one counter serves for both.
        button.OnClick.AddListener(() => probe.Clicks++);
        probe.Events = events;

        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = 200, Height = 150 }))
        {
            // Checked before running, so that a callback that was not installed is reported as
            // such and not as a missing click.
            Assert.True(MouseButtonEdges.IsInstalled, "the button callback could not be wrapped");
            host.Run(maxFrames: 24);
        }

        Assert.Equal(1, probe.ClicksBeforeKey);
        // One click from the mouse and one from the key tap.
        Assert.Equal(2, probe.Clicks);
    }

    // Runs xdotool inside a frame: whatever it does arrives before the next input poll.
    private sealed class QuickInputProbe : Behaviour
    {
        public int Clicks { get; set; }

        /// <summary>
        /// Starts at -1 so that a run that never reached frame 14 differs from one where the mouse
        /// click was lost, which gives 0.
        /// </summary>
        public int ClicksBeforeKey { get; private set; } = -1;

        public EventSystem? Events { get; set; }

        protected override void Update()
        {
            // The gaps between the steps give the UI frames to handle each one: the pointer is in
            // place before the press, and the mouse click is counted before the key is sent.
            switch (EngineLoop.Current.Clock.FrameCount)
            {
                case 2:
                    Raylib_cs.Raylib.SetMousePosition(50, 110);
                    break;
                case 6:
                    Xdotool("mousedown 1 sleep 0.001 mouseup 1");
                    break;
                case 14:
                    // Taken before the key tap, so the two kinds of input can be checked apart.
                    ClicksBeforeKey = Clicks;
                    // The key goes to the selected object, so the button has to be selected before
                    // Return is sent.
                    Events!.SetSelectedGameObject(SceneObject);
                    Xdotool("keydown Return sleep 0.001 keyup Return");
                    break;
            }
        }

        private static void Xdotool(string arguments)
        {
            using var run = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xdotool", arguments) { UseShellExecute = false })!;
            // Waiting holds the frame open until both the press and the release have been sent;
            // without it they could fall into different frames.
            run.WaitForExit();
            Assert.Equal(0, run.ExitCode);
        }
    }

    private sealed class HoverProbe : Behaviour, IPointerEnterHandler
    {
        public bool Entered { get; private set; }

        public Vector2 LastPosition { get; private set; }

        public void OnPointerEnter(PointerEvent eventData)
        {
            Entered = true;
            LastPosition = eventData.Position;
        }

        protected override void Update()
        {
            // Moved only once the loop is running, so that the image is entered by a pointer move
            // during the run.
            if (EngineLoop.Current.Clock.FrameCount == 2) Raylib_cs.Raylib.SetMousePosition(50, 110);
        }
    }
}
