/*
 * Checks what BootWatch does when starting the game goes wrong, using a headless host and a
 * temporary directory for content and data. Each test attaches a watch to the host's loop, then
 * runs Main.StartInit with a single boot step, and the watch must exist before that call to see
 * the step. One test makes the step fail and looks at stderr, the exit code and the error screen;
 * the other blocks the debug server's port and looks in the log file.
 */
using Core;
using Moonhost.Engine;
using Moonhost.Engine.Hosting;
using Moonhost.Engine.Loop;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;

namespace Moonhost.Player.Tests;

public sealed class BootWatchTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-bootwatch-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_boot_is_said_on_stderr_then_shown_in_a_window_or_ends_a_headless_run(bool headless)
    {
        var host = new HeadlessHost(new EngineOptions { ContentDirectory = _data, DataDirectory = _data });
        var errors = new StringWriter();
        using var watch = new BootWatch(host.Loop, new PlayerOptions { Headless = headless }, errors);

        // A step reports failure by returning a message; this one completes at once, so the
        // routine needs no waiting.
        var routine = Main.StartInit([new Initiator("StartUI", () => Task.FromResult<string?>("start ui load error"))]);
        host.Step();

        Assert.True(routine.IsCompletedSuccessfully);
        Assert.Contains("moonhost: The game could not start", errors.ToString());
        Assert.Contains("moonhost: Boot step \"StartUI\" failed: start ui load error", errors.ToString());
        // Only a headless run asks to quit, since nobody could read a screen there; with a window
        // the loop goes on so the message stays visible. The exit code is Failed in both cases.
        Assert.Equal(headless, host.Loop.AppInfo.IsQuitRequested);
        Assert.Equal(RunExitCode.Failed, RunExitCode.Of(host.Loop.AppInfo));

        var screen = host.Loop.Scenes.Survivors.RootObjects.SingleOrDefault(o => o.Name == ErrorScreen.ObjectName);
        Assert.Equal(headless, screen is null);
        if (screen is not null)
        {
            Assert.Equal(ErrorScreen.SortingOrder, screen.GetComponent<Canvas>()!.SortingOrder);
            var texts = new List<Text>();
            screen.GetComponentsInChildren(texts);
            Assert.Equal(BootFailure.Title, texts[0].Content);
            // The only boot step here is StartUI, so no log was opened, and the screen says so.
            Assert.StartsWith("Boot step \"StartUI\" failed: start ui load error\n\nNo log file was written.", texts[1].Content);
        }
    }

    [Fact]
    public void With_the_debugger_asked_for_a_listen_that_fails_once_the_log_is_open_is_in_the_log_file()
    {
        // Port 0 lets the system pick a free port. Holding it for the whole test guarantees that
        // the debug server cannot listen on it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        global::Debugger.Script.DebugServerSetting.Port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var host = new HeadlessHost(new EngineOptions { ContentDirectory = _data, DataDirectory = _data });
        using var watch = new BootWatch(host.Loop, new PlayerOptions { Headless = true, Debugger = true }, TextWriter.Null);

        var routine = Main.StartInit([new Initiator(BootWatch.LogStep, global::Log.D.Init)]);

        Assert.True(routine.IsCompletedSuccessfully);
        Assert.False(global::Debugger.Script.Server.isStarted);
        var logFolder = Path.Combine(_data, "log");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        string log = "";
        // The line may reach the file some time after the boot step returns, so the folder is
        // reread every 20 ms for up to 30 seconds.
        while (!log.Contains("debug server cannot listen on 127.0.0.1:", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            log = string.Concat(Directory.EnumerateFiles(logFolder).Select(f => ReadShared(f)));
        }

        // The log output is shut down before Dispose deletes the folder it writes to, and the
        // port, a static setting shared by the whole process, goes back to its default.
        global::Log.DOutputer.Quit();
        global::Debugger.Script.DebugServerSetting.Port = global::Debugger.Script.Const.Port;
        Assert.Contains("debug server cannot listen on 127.0.0.1:", log);
    }

    private static string ReadShared(string path)
    {
        // The logger may still hold the file open for writing, so the reader has to allow that;
        // sharing for reading alone would fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
