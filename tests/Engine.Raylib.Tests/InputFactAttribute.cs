using System.Diagnostics;

namespace Moonhost.Engine.Raylib.Tests;

/// <summary>
/// A window test that drives the X server's input with xdotool; skipped, saying why, when there
/// is no display or no xdotool (CI installs it).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class InputFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> HasXdotool = new(() =>
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, UseShellExecute = false });
            probe?.WaitForExit();
            return probe?.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public InputFactAttribute()
    {
        if (TestDisplay.WhyUnavailable() is { } reason)
        {
            Skip = "needs a display: " + reason;
        }
        else if (!HasXdotool.Value)
        {
            Skip = "needs xdotool to press keys and buttons on the display";
        }
    }
}
