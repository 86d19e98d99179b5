/*
 * Settles once per process which X display the tests use, and runs xdotool against it. The first
 * read of Name or WhyUnavailable runs Start through the lazy field, and later reads share its
 * result: a display name or a reason, one of them null. Xdotool reads Name for its child process,
 * so it can be what triggers the start.
 */
using System.Diagnostics;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The X display window tests run on, and the xdotool that clicks in it: the display the process
/// was given, or else a private Xvfb started once and stopped when the process exits.
/// </summary>
internal static class XDisplay
{
    private static readonly Lazy<(string? Display, string? WhyNot)> Started = new(Start);

    public static string? Name => Started.Value.Display;

    /// <summary>Null when a display and xdotool are there, otherwise why not.</summary>
    public static string? WhyUnavailable => Started.Value.WhyNot;

    private static (string?, string?) Start()
    {
        if (!Runs("xdotool", "version")) return (null, "xdotool is not installed");
        var given = Environment.GetEnvironmentVariable("DISPLAY");
        // A display that is already set is taken as it stands, without a probe, and no Xvfb is
        // started.
        if (!string.IsNullOrEmpty(given)) return (given, null);
        try
        {
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (xvfb is null) return (null, "Xvfb could not be started");
            // The redirected error pipe has to be drained, or Xvfb could block once it filled; the
            // text itself is dropped.
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                if (!xvfb.HasExited) xvfb.Kill();
            };
            // With -displayfd 1 Xvfb picks a free display and writes its number to standard
            // output, so "99" becomes ":99". A null line means the output closed without a number,
            // and 15 seconds of silence end in the TimeoutException branch.
            var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
            return string.IsNullOrWhiteSpace(line) ? (null, "Xvfb opened no display") : (":" + line.Trim(), null);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (null, "no DISPLAY and Xvfb is not installed");
        }
        catch (TimeoutException)
        {
            return (null, "Xvfb did not open a display in time");
        }
    }

    /// <summary>Runs xdotool on the display; its standard output.</summary>
    public static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Name;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return output;
    }

    private static bool Runs(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            p?.WaitForExit(5000);
            return p is { ExitCode: 0 };
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
