using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Moonhost.Engine.Raylib.Tests;

/// <summary>
/// Makes sure the window tests have an X display: the one the process was given, or else a
/// private Xvfb started once for the whole test run and stopped when the process exits.
/// </summary>
internal static partial class TestDisplay
{
    private static readonly Lazy<string?> Unavailable = new(Start);

    /// <returns>Null when a display is usable, otherwise why none could be started.</returns>
    public static string? WhyUnavailable() => Unavailable.Value;

    private static string? Start()
    {
        if (DisplayProbe.WhyNoDisplay() is not { } whyNot)
        {
            return null;
        }

        try
        {
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (xvfb is null)
            {
                return $"{whyNot}, and Xvfb could not be started";
            }

            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(xvfb);

            // Xvfb writes its display number once it accepts clients.
            var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
            if (string.IsNullOrWhiteSpace(line))
            {
                Stop(xvfb);
                return $"{whyNot}, and Xvfb exited without opening a display";
            }

            UseDisplay(":" + line.Trim());
            return DisplayProbe.WhyNoDisplay() is { } stillNot ? $"{whyNot}; the started Xvfb: {stillNot}" : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return $"{whyNot}, and Xvfb is not installed";
        }
        catch (TimeoutException)
        {
            return $"{whyNot}, and Xvfb did not open a display in time";
        }
    }

    private static void UseDisplay(string display)
    {
        // The managed environment is a copy; the X library reads the native one.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = setenv("DISPLAY", display, 1);
    }

    private static void Stop(Process xvfb)
    {
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
