using System.ComponentModel;
using System.Diagnostics;

namespace Moonhost.Engine.Platform.Web;

/// <summary>
/// Opens a page in the desktop's own browser. The address is handed to the opener program as a
/// single argument with no shell in between, so nothing in it can become a command.
/// </summary>
public static class SystemBrowser
{
    /// <summary>
    /// Starts the opener program with the address. The task fails when the program cannot be
    /// started or ends with an error (no browser configured, for one).
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public static Task Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!Moonhost.Engine.Platform.Web.WebPages.IsOpenable(address.AbsoluteUri, out var checkedAddress))
            throw new ArgumentException("only absolute http or https addresses are opened", nameof(address));

        string program = OpenerProgram();
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(checkedAddress!.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return Task.FromException(new IOException($"{program} could not be started: {e.Message}", e));
        }

        if (process is null)
            return Task.FromException(new IOException($"{program} could not be started"));

        // explorer.exe ends with 1 even when the page opened: there only a failed start tells.
        if (OperatingSystem.IsWindows())
        {
            process.Dispose();
            return Task.CompletedTask;
        }

        return WaitForOpener(process, program);
    }

    private static async Task WaitForOpener(Process process, string program)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
                throw new IOException($"{program} ended with exit code {process.ExitCode}");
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
