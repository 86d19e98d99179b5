/*
 * Runs an engine loop in real windows and checks what passes between the two: frames, quit, size,
 * orientation, vertical sync and refresh rate. Each test builds a loop, puts small behaviours in
 * its active scene, opens a host over it and lets Run drive the frames. The behaviours act or
 * record from inside Update, and the test reads their records, the loop's screen and sometimes the
 * saved PNG afterwards.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;

namespace Moonhost.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibWindowHostTests : IDisposable
{
    /// <summary>
    /// The two colours lie far apart in each channel, so the tolerance of 2 in IsClose can't take
    /// one for the other.
    /// </summary>
    private static readonly Color Clear = Color.FromBytes(30, 60, 120);
    private static readonly Color Ink = Color.FromBytes(250, 210, 40);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has a directory of its own,
    /// which Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Thirty_frames_in_a_window_leave_a_picture_of_the_last_one()
    {
        var loop = NewLoop();
        var probe = NewLabelledObject(loop, bottomLeft: new Vector2(10, 10));
        var shot = Path.Combine(_dir, "shots", "window.png");

        int frames;
        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = 320, Height = 200 }))
        {
            host.Backend.ClearColor = Clear;
            frames = host.Run(maxFrames: 30, screenshotPath: shot);
        }

        Assert.Equal(30, frames);
        Assert.Equal(30, probe.Updates);
        Assert.True(probe.QuitSeen, "the end of the run reaches behaviours as a quit");
        // NewLoop sets no screen size, so these numbers can only have come from the window.
        Assert.Equal((320, 200), (loop.Screen.Width, loop.Screen.Height));

        var png = PngPixels.Load(shot);
        Assert.Equal((320, 200), (png.Width, png.Height));
        // Four fifths of 320 x 200 is 51,200 pixels; the rest leaves room for the label.
        Assert.True(png.CountPixels(IsClose(Clear)) > png.Width * png.Height * 8 / 10, "the clear colour fills the picture");
        Assert.Equal((30, 60, 120, 255), png.At(png.Width - 1, 0));

        // The label sits 10 px above the screen's bottom edge, so in the top-down rows of the
        // PNG its ink lies in the bottom band and nowhere near the top.
        var inkRows = Enumerable.Range(0, png.Height)
            .Where(y => Enumerable.Range(0, png.Width).Any(x => IsClose(Ink)(png.At(x, y))))
            .ToList();
        Assert.NotEmpty(inkRows);
        // With a height of 200 and a 20 px font the ink must stay within rows 170 to 190.
        Assert.InRange(inkRows.Min(), png.Height - 10 - 20, png.Height - 10);
        Assert.InRange(inkRows.Max(), png.Height - 10 - 20, png.Height - 10);
    }

    [WindowFact]
    public void A_quit_asked_for_by_the_game_ends_the_run_after_that_frame()
    {
        var loop = NewLoop();
        var probe = NewLabelledObject(loop, bottomLeft: new Vector2(10, 10));
        // Updates reaches 4 during the fourth frame, which still finishes and is counted. Run gets
        // no frame limit here, so only this quit ends it.
        probe.QuitAtFrame = 4;
        var shot = Path.Combine(_dir, "quit.png");

        using var host = new RaylibWindowHost(loop, new WindowSettings { Width = 160, Height = 120 });
        var frames = host.Run(screenshotPath: shot);

        Assert.Equal(4, frames);
        Assert.True(probe.QuitSeen);
        Assert.True(loop.HasQuit);
        Assert.Equal((160, 120), (PngPixels.Load(shot).Width, PngPixels.Load(shot).Height));
    }

    [WindowFact]
    public void A_portrait_request_turns_the_window_and_the_picture()
    {
        var loop = NewLoop();
        NewLabelledObject(loop, bottomLeft: new Vector2(10, 10));
        var shot = Path.Combine(_dir, "portrait.png");

        using var host = new RaylibWindowHost(loop, new WindowSettings { Width = 320, Height = 200 });
        // A window wider than it is high starts as landscape, so the portrait request below is a
        // real change.
        Assert.Equal(ScreenOrientation.LandscapeLeft, loop.Screen.Orientation);
        loop.Screen.RequestedOrientation = ScreenOrientation.Portrait;
        host.Run(maxFrames: 10, screenshotPath: shot);

        Assert.Equal((200, 320), (loop.Screen.Width, loop.Screen.Height));
        var png = PngPixels.Load(shot);
        Assert.Equal((200, 320), (png.Width, png.Height));
    }

    [WindowFact]
    public void A_window_resized_from_outside_resizes_the_screen()
    {
        var loop = NewLoop();
        var resizer = new SceneObject("resizer", loop.Scenes.Active).AddComponent<Resizer>();
        using var host = new RaylibWindowHost(loop, new WindowSettings { Width = 320, Height = 200 });
        // Listening starts once the window is open, so the list holds only changes made during the
        // run, and its single entry also shows that the resize is reported once.
        var sizes = new List<(int, int)>();
        loop.Screen.SizeChanged += (w, h) => sizes.Add((w, h));
        host.Run(maxFrames: 6);

        Assert.Equal([(240, 260)], sizes);
        // 240 x 260 is higher than wide, so the orientation follows the new size without being
        // requested.
        Assert.Equal(ScreenOrientation.Portrait, loop.Screen.Orientation);
        Assert.Equal(3, resizer.ResizedAtFrame);
    }

    [WindowFact]
    public void Vertical_sync_follows_the_clock_from_frame_to_frame()
    {
        var loop = NewLoop();
        var toggler = new SceneObject("vsync", loop.Scenes.Active).AddComponent<VSyncToggler>();

        using var host = new RaylibWindowHost(loop, new WindowSettings { Width = 64, Height = 64 });
        host.Run(maxFrames: 3);

        // Each update reads the window's state and asks for the opposite: on, so ask for off; off,
        // so ask for on; on again. The sequence holds only if each request reaches the window
        // before the next update.
        Assert.Equal([true, false, true], toggler.SeenByWindow);
    }

    [WindowFact]
    public void The_screen_reports_the_refresh_rate_of_the_monitor_the_window_opened_on()
    {
        var loop = NewLoop();
        // Until a host opens a window the screen has only the default rate.
        Assert.Equal(Screen.DefaultRefreshRate, loop.Screen.RefreshRate);

        using var host = new RaylibWindowHost(loop, new WindowSettings { Width = 64, Height = 64 });
        // raylib can answer this only while a window is open, so it is asked after the host is
        // made. A rate of zero or less means the monitor's rate is unknown, and the default must
        // then remain.
        int monitorRate = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());

        Assert.Equal(monitorRate > 0 ? monitorRate : Screen.DefaultRefreshRate, loop.Screen.RefreshRate);
    }

    private EngineLoop NewLoop() => new(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir });

    private static Probe NewLabelledObject(EngineLoop loop, Vector2 bottomLeft)
    {
        var obj = new SceneObject("probe", loop.Scenes.Active);
        var label = obj.AddComponent<ScreenLabel>();
        label.Position = bottomLeft;
        label.FontSize = 20;
        label.Color = Ink;
        // The probe shares the label's object because its Update finds the label with
        // GetComponent.
        return obj.AddComponent<Probe>();
    }

    /// <summary>
    /// Color holds channels as fractions, so they are scaled to bytes first: a red of 30 accepts 28
    /// to 32. Alpha is not compared.
    /// </summary>
    private static Func<(byte R, byte G, byte B, byte A), bool> IsClose(Color c) =>
        p => Math.Abs(p.R - (c.R * 255)) <= 2 && Math.Abs(p.G - (c.G * 255)) <= 2 && Math.Abs(p.B - (c.B * 255)) <= 2;

    /// <summary>Stands in for the user dragging the window's border.</summary>
    private sealed class Resizer : Behaviour
    {
        public int ResizedAtFrame { get; private set; }

        protected override void Update()
        {
            // The third of six frames leaves later ones in which the host can notice the new size.
            if (EngineLoop.Current.Clock.FrameCount == 3)
            {
                Raylib_cs.Raylib.SetWindowSize(240, 260);
                ResizedAtFrame = 3;
            }
        }
    }

    /// <summary>Records whether the window waits for vertical sync, then asks for the opposite.</summary>
    private sealed class VSyncToggler : Behaviour
    {
        public List<bool> SeenByWindow { get; } = [];

        protected override void Update()
        {
            var vSync = Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.VSyncHint);
            SeenByWindow.Add(vSync);
            EngineLoop.Current.Clock.VSync = !vSync;
        }
    }

    private sealed class Probe : Behaviour
    {
        public int Updates { get; private set; }

        /// <summary>
        /// Left at 0 it never matches, since Updates is already 1 at the first comparison, and the
        /// run then ends by its frame limit.
        /// </summary>
        public int QuitAtFrame { get; set; }

        public bool QuitSeen { get; private set; }

        protected override void Update()
        {
            Updates++;
            // The label gets its text here, so the ink the picture test looks for depends on this
            // update running.
            GetComponent<ScreenLabel>()!.Text = "MOON " + Updates;
            if (Updates == QuitAtFrame)
            {
                EngineLoop.Current.AppInfo.Quit();
            }
        }

        protected override void OnApplicationQuit() => QuitSeen = true;
    }
}
