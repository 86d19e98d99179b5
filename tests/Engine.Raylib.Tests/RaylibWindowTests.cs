/*
 * Checks three rules of a real window: a second one is refused while the first is open, a
 * screenshot needs a .png name, and raylib's warnings reach the engine console. Each test holds
 * its 64 x 64 window in a using declaration, so it is closed before the next test opens its own.
 * The shared collection keeps these tests from running in parallel with the other window tests.
 */
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;

namespace Moonhost.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class RaylibWindowTests
{
    [WindowFact]
    public void A_second_window_in_the_same_process_is_refused()
    {
        using var window = RaylibWindow.Open(new WindowSettings { Width = 64, Height = 64 });
        var error = Assert.Throws<WindowUnavailableException>(() => RaylibWindow.Open(new WindowSettings()));
        Assert.Contains("already open", error.Message);
    }

    [WindowFact]
    public void A_screenshot_needs_a_png_name()
    {
        using var window = RaylibWindow.Open(new WindowSettings { Width = 64, Height = 64 });
        window.BeginFrame();
        var error = Assert.Throws<IOException>(() => RaylibWindow.SaveScreenshot(Path.Combine(Path.GetTempPath(), "shot.bmp")));
        window.EndFrame();
        Assert.Contains(".png", error.Message);
    }

    [WindowFact]
    public void Raylib_warnings_reach_the_engine_console()
    {
        var dir = Directory.CreateTempSubdirectory("moonhost-rllog-").FullName;
        _ = new EngineLoop(new EngineOptions { DataDirectory = dir });
        var warnings = new List<string>();
        Action<string, string, LogKind> listener = (message, _, kind) =>
        {
            if (kind == LogKind.Warning && message.StartsWith("raylib: ", StringComparison.Ordinal))
            {
                warnings.Add(message);
            }
        };
        EngineConsole.MessageReceived += listener;
        try
        {
            using var window = RaylibWindow.Open(new WindowSettings { Width = 64, Height = 64 });
            // A directory already holding the name passes the .png rule but cannot be written as a
            // file, so the save fails and raylib gives the warning under test.
            var taken = Directory.CreateDirectory(Path.Combine(dir, "taken.png")).FullName;
            window.BeginFrame();
            Assert.Throws<IOException>(() => RaylibWindow.SaveScreenshot(taken));
            window.EndFrame();
        }
        finally
        {
            // The event is static, so a listener left on it would outlive this test.
            EngineConsole.MessageReceived -= listener;
            Directory.Delete(dir, recursive: true);
        }

        Assert.Contains(warnings, w => w.Contains("taken.png", StringComparison.Ordinal));
    }
}
