using System.Diagnostics;

namespace Moonhost.Engine;

/// <summary>
/// Opens a page in the desktop's own browser. The address is handed to the opener program as a
/// single argument with no shell in between, so nothing in it can become a command.
/// </summary>
public static class SystemBrowser
{
    public static void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!Platform.WebPages.IsOpenable(address.AbsoluteUri, out var checkedAddress))
            throw new ArgumentException("only absolute http or https addresses are opened", nameof(address));

        var start = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        start.ArgumentList.Add(checkedAddress!.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineConsole.Log(LogKind.Warning, $"could not open the system browser: {e.Message}");
        }
    }

    private static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows())
            return "explorer.exe";
        if (OperatingSystem.IsMacOS())
            return "open";
        return "xdg-open";
    }
}
