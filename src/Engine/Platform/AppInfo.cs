using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;

namespace Moonhost.Engine.Platform;

/// <summary>
/// What the application knows about itself and its device, and the focus, pause and quit
/// notifications the host raises through the loop.
/// </summary>
public sealed class AppInfo
{
    internal AppInfo(EngineOptions options)
    {
        Version = options.Version;
        Identifier = options.Identifier;
        Platform = options.Platform ?? PlatformNumbers.ForThisMachine();
        SystemLanguage = options.SystemLanguage ?? SystemLanguages.OfThisMachine();
        Directories = AppDirectories.Resolve(Identifier, options.ContentDirectory, options.DataDirectory);
    }

    public string Version { get; }

    /// <summary>The package identifier, reverse-domain style.</summary>
    public string Identifier { get; }

    public int Platform { get; }

    /// <summary>The language the device's user interface is set to.</summary>
    public SystemLanguage SystemLanguage { get; }

    public bool IsMobilePlatform => Platform is PlatformNumbers.Android or PlatformNumbers.IPhone;

    public AppDirectories Directories { get; }

    /// <summary>Installed content; read only.</summary>
    public string ContentDirectory => Directories.Content;

    /// <summary>Per-install writable directory; every file the runtime writes lives below it.</summary>
    public string DataDirectory => Directories.Data;

    public string DeviceModel => RuntimeInformation.OSArchitecture + " " + Environment.MachineName;

    public string OperatingSystemName => RuntimeInformation.OSDescription;

    /// <summary>Memory the process may use, in megabytes.</summary>
    public int SystemMemoryMegabytes =>
        (int)Math.Min(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), int.MaxValue);

    /// <summary>A desktop has no carrier data: any working interface counts as the local network.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ViaLocalNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    public bool HasFocus { get; internal set; } = true;

    public bool IsPaused { get; internal set; }

    public bool IsQuitRequested { get; private set; }

    /// <summary>
    /// The exit code the application asked to end with; 0 unless a quit named another. A failure
    /// code, once asked for, is kept: a later plain quit does not turn the run into a success.
    /// </summary>
    public int ExitCode { get; private set; }

    /// <summary>Raised when something asks the application to end; the host then ends the run.</summary>
    public event Action? QuitRequested;

    public event Action<bool>? FocusChanged;

    public event Action<bool>? PauseChanged;

    /// <summary>Raised once, as the application ends.</summary>
    public event Action? Quitting;

    /// <summary>Asks the host to end the application after the current frame, with <paramref name="exitCode"/> for the process.</summary>
    public void Quit(int exitCode = 0)
    {
        if (exitCode != 0 && ExitCode == 0)
            ExitCode = exitCode;
        if (IsQuitRequested)
            return;
        IsQuitRequested = true;
        Raise(QuitRequested);
    }

    internal void RaiseFocusChanged(bool hasFocus) => Raise(FocusChanged, hasFocus);

    internal void RaisePauseChanged(bool paused) => Raise(PauseChanged, paused);

    internal void RaiseQuitting() => Raise(Quitting);

    private static void Raise(Action? handlers)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    private static void Raise(Action<bool>? handlers, bool value)
    {
        try
        {
            handlers?.Invoke(value);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }
}
