using System.Runtime.InteropServices;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before asking Raylib for one: Raylib's desktop backend
/// crashes the process instead of failing when it finds no display, so the answer has to be
/// known first.
/// </summary>
internal static partial class DisplayProbe
{
    // An X server resets itself when its last client leaves and refuses connections meanwhile;
    // under load that takes a noticeable moment, so a refused connection is retried for a while.
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(50);

    /// <returns>Null when a display answers, otherwise why no window can be opened.</returns>
    public static string? WhyNoDisplay()
    {
        using var hold = Hold(out var whyNot);
        return whyNot;
    }

    /// <summary>
    /// Connects to the display and keeps the connection until disposed. Holding it while the
    /// window opens keeps the server from resetting under the window's own connection attempt.
    /// </summary>
    /// <param name="whyNot">Why no window can be opened; null when the display answered.</param>
    public static IDisposable Hold(out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new Connection(IntPtr.Zero);
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            var deadline = DateTime.UtcNow + RetryFor;
            while (true)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero)
                {
                    return new Connection(display);
                }

                if (string.IsNullOrEmpty(name) || DateTime.UtcNow >= deadline)
                {
                    break;
                }

                Thread.Sleep(RetryEvery);
            }

            whyNot = string.IsNullOrEmpty(name)
                ? "no X display: DISPLAY is not set"
                : $"cannot open the X display '{name}'";
        }
        catch (DllNotFoundException)
        {
            whyNot = "the X client library (libX11.so.6) is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            whyNot = "the X client library (libX11.so.6) is unusable";
        }

        return new Connection(IntPtr.Zero);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
            {
                _ = XCloseDisplay(_display);
                _display = IntPtr.Zero;
            }
        }
    }
}
