using System.Runtime.InteropServices;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before asking Raylib for one: Raylib's desktop backend
/// crashes the process instead of failing when it finds no display, so the answer has to be
/// known first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <returns>Null when a display answers, otherwise why no window can be opened.</returns>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                return string.IsNullOrEmpty(name)
                    ? "no X display: DISPLAY is not set"
                    : $"cannot open the X display '{name}'";
            }

            _ = XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "the X client library (libX11.so.6) is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "the X client library (libX11.so.6) is unusable";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
