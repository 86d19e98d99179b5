using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using AB;
using Core;
using Http;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Hosting;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Raylib;
using Moonhost.Player.Bots;
using Scripting;

namespace Moonhost.Player;

/// <summary>The moonhost command: reads the command line, sets up the loop and runs it in a window or headless.</summary>
public static class PlayerProgram
{
    public const string Identifier = "dev.moonhost.player";

    public const int ExitOk = RunExitCode.Ok;
    public const int ExitFailed = RunExitCode.Failed;
    public const int ExitBadArguments = 2;

    /// <summary>The lock file that keeps a second player off a data directory in use.</summary>
    public const string DataLockFile = "moonhost.lock";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        PlayerOptions options;
        AppDirectories directories;
        try
        {
            options = PlayerArguments.Parse(args);
            if (options.ShowHelp)
            {
                output.WriteLine(PlayerArguments.Usage);
                return ExitOk;
            }

            // A load test's coordinator, or a merge of its reports: no game runs in this process.
            if (BotMode.Run(options, output, error) is { } botsExit)
            {
                return botsExit;
            }

            directories = PlayerDirectories.Resolve(options, Identifier);
        }
        catch (ArgumentError e)
        {
            error.WriteLine($"moonhost: {e.Message}");
            error.WriteLine("moonhost: try --help");
            return ExitBadArguments;
        }

        // Null unless this process is one bot of a load test; before anything is logged.
        using var bot = BotChild.Begin(options, output, error);

        // Before anything starts: a wrong content directory would only show as a boot that
        // stops at its first bundle.
        if (options.ContentDirectory is not null && ContentCheck.Problem(directories.Content) is { } contentProblem)
        {
            return StartupFailed(options, directories, contentProblem, error);
        }

        // Two players on one data directory would write over each other's settings and logs.
        using var dataLock = LockDataDirectory(directories.Data, out var lockProblem);
        if (dataLock is null)
        {
            return StartupFailed(options, directories, lockProblem!, error);
        }

        // The game's servers are known before the boot component exists. The dev server, a
        // process of its own, goes with this run: when it returns, or with the process however it
        // ends. It is started first, as its start is longer than the player's own up to the game's
        // first script.
        using var devServer = DevServerStarter.Prepare(options, directories.Content, DevServerProcess.BesideThePlayer, error);
        if (options.Web is { } web)
        {
            HttpServerSetting.BaseUrl = web;
        }

        var loop = new EngineLoop(EngineOptionsFor(options, directories));
        loop.Screen.Device = options.Device;
        if (!Directory.Exists(directories.Content))
        {
            EngineConsole.Log(LogKind.Log, $"no content at {directories.Content}; showing the empty first scene");
        }

        if (options.AcceptPrivacy)
        {
            // Nobody is there to click accept in an unattended run; store what the dialog would.
            LocalDataUtil.Set(ABMgr.ConfirmPrivacyKey, "t");
            loop.Settings.Save();
        }

        // A terminal's Ctrl+C or a service manager's stop ends the run like closing the window:
        // after the current frame, with the game's quit handlers run.
        using var stopOnSignal = StopOnSignal(loop);

        // No phone here: the publisher SDK is played in-process.
        Wren.Simulator.SdkSimulator.InstallAsDesktopBridge();
        using var bootWatch = new BootWatch(loop, options, error);
        FirstScene.Build(loop, options.ShowFrame);
        bot?.Attach(loop);
        return options.Headless ? RunHeadless(loop, options) : RunInWindow(loop, options, error);
    }

    private static EngineOptions EngineOptionsFor(PlayerOptions options, AppDirectories directories) => new()
    {
        Identifier = Identifier,
        ContentDirectory = directories.Content,
        DataDirectory = directories.Data,
        ScreenWidth = options.Width,
        ScreenHeight = options.Height,
        SystemLanguage = options.SystemLanguage,
    };

    private static LockFile? LockDataDirectory(string data, out string? problem)
    {
        problem = null;
        string path = Path.Combine(data, DataLockFile);
        try
        {
            if (LockFile.TryAcquire(path, "moonhost " + Identifier, out var acquired, out var holder))
            {
                return acquired;
            }

            problem = $"the data directory {data} is in use by another player ({holder ?? "owner unknown"}); "
                + "quit that one, or give this one a directory of its own with --data DIR";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot lock the data directory {data} ({path}): {e.Message}";
        }

        return null;
    }

    /// <summary>
    /// A run that cannot start: said on stderr and, in a window, on the error screen until the
    /// window is closed; the run fails either way.
    /// </summary>
    private static int StartupFailed(PlayerOptions options, AppDirectories directories, string problem, TextWriter error)
    {
        error.WriteLine($"moonhost: {problem}");
        if (options.Headless)
        {
            return ExitFailed;
        }

        // The loop runs no game: nothing of it writes to the data directory.
        // The game's servers are known before the boot component exists. The dev server, a
        // process of its own, goes with this run: when it returns, or with the process however it
        // ends. It is started first, as its start is longer than the player's own up to the game's
        // first script.
        using var devServer = DevServerStarter.Prepare(options, directories.Content, DevServerProcess.BesideThePlayer, error);
        if (options.Web is { } web)
        {
            HttpServerSetting.BaseUrl = web;
        }

        var loop = new EngineLoop(EngineOptionsFor(options, directories));
        ErrorScreen.Show(loop, BootFailure.Title, [char.ToUpperInvariant(problem[0]) + problem[1..]]);
        RunInWindow(loop, options, error);
        return ExitFailed;
    }

    private static IDisposable StopOnSignal(EngineLoop loop)
    {
        void RequestQuit(PosixSignalContext context)
        {
            context.Cancel = true;
            loop.MainThreadContext.Post(_ => loop.AppInfo.Quit(), null);
        }

        var registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit),
        };
        return new SignalRegistrations(registrations);
    }

    internal sealed class SignalRegistrations(PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations)
            {
                registration.Dispose();
            }
        }
    }

    private static int RunHeadless(EngineLoop loop, PlayerOptions options)
    {
        var host = new HeadlessHost(loop);
        var frames = RunPaced(host, options.Frames ?? 0, options.Bots?.Fps ?? 0);
        host.Quit();
        ReportFrames(frames);
        return RunExitCode.Of(loop.AppInfo);
    }

    /// <summary>
    /// Steps frames at the game's frame rate (the window's default when it sets none), so that a
    /// headless run of N frames lasts as long as one in a window: long enough for the game to
    /// hear back from its server. 0 frames runs until the game quits. A fixed rate above 0 (a
    /// bot's) holds whatever the game asks for.
    /// </summary>
    private static int RunPaced(HeadlessHost host, int frames, int fixedRate)
    {
        var watch = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        var due = TimeSpan.Zero;
        var ran = 0;
        var frameSeconds = 0.0;
        while ((frames <= 0 || ran < frames) && host.Step(frameSeconds))
        {
            ran++;
            var rate = fixedRate > 0 ? fixedRate : host.Loop.Clock.TargetFrameRate;
            due += TimeSpan.FromSeconds(1.0 / (rate > 0 ? rate : RaylibWindowHost.DefaultFrameRate));
            var wait = due - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
            else
            {
                // Behind by more than a frame: start counting again from now rather than rushing.
                due = watch.Elapsed;
            }

            var now = watch.Elapsed;
            frameSeconds = (now - last).TotalSeconds;
            last = now;
        }

        return ran;
    }

    private static int RunInWindow(EngineLoop loop, PlayerOptions options, TextWriter error)
    {
        RaylibWindowHost host;
        try
        {
            host = new RaylibWindowHost(loop, new WindowSettings { Width = options.Width, Height = options.Height });
        }
        catch (WindowUnavailableException e)
        {
            error.WriteLine($"moonhost: cannot open a window: {e.Message} (use --headless to run without one)");
            return ExitFailed;
        }

        using (host)
        {
            try
            {
                ReportFrames(host.Run(options.Frames, options.ScreenshotPath));
            }
            catch (IOException e)
            {
                error.WriteLine($"moonhost: {e.Message}");
                return ExitFailed;
            }
        }

        if (options.ScreenshotPath is { } shot)
        {
            EngineConsole.Log(LogKind.Log, $"screenshot saved to {Path.GetFullPath(shot)}");
        }

        return RunExitCode.Of(loop.AppInfo);
    }

    private static void ReportFrames(int frames) =>
        EngineConsole.Log(LogKind.Log, string.Create(CultureInfo.InvariantCulture, $"ran {frames} frames"));
}
