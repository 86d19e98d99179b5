using Log;
using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Scripting;
using Wren;

namespace Core;

/// <summary>Small queries and commands about the application and the device, for scripts and a few host classes.</summary>
[LuaExport]
public static class AppUtil
{
    /// <summary>Raised up by one whenever the host code changes what scripts may rely on.</summary>
    public const int CSCodeVersion = 13;

    [LuaExport]
    public static int GetCSCodeVersion() => CSCodeVersion;

    [LuaExport]
    public static string GetAppVersion() => EngineLoop.Current.AppInfo.Version;

    /// <summary>11 Android, 8 iOS, 7 the desktop editor, in the engine's numbering.</summary>
    [LuaExport]
    public static int GetPlatform() => EngineLoop.Current.AppInfo.Platform;

    /// <summary>0 no network, 1 mobile data, 2 local network.</summary>
    [LuaExport]
    public static int GetInternetState() => EngineLoop.Current.AppInfo.Reachability switch
    {
        NetworkReachability.ViaCarrierData => 1,
        NetworkReachability.ViaLocalNetwork => 2,
        _ => 0,
    };

    /// <summary>The CPU model as the publisher SDK reports it.</summary>
    [LuaExport]
    public static string? GetCPUType() => WrenSDK.GetCPUModel();

    /// <summary>The device's system memory in megabytes.</summary>
    [LuaExport]
    public static int GetMemorySize() => SystemMemory.Megabytes();

    [LuaExport]
    public static string GetMacAddress() => GetMacAddress(NetworkInterfaceInfo.ReadAll());

    [LuaExport]
    public static string GetIP() => GetIP(NetworkInterfaceInfo.ReadAll());

    /// <summary>
    /// The first non-empty hardware address in the system's order, unless an interface described
    /// as "en0" comes first: that one is taken even when empty.
    /// </summary>
    public static string GetMacAddress(IEnumerable<NetworkInterfaceInfo> interfaces)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        string taken = string.Empty;
        foreach (var nic in interfaces)
        {
            taken = nic.HardwareAddress;
            if (nic.Description == "en0" || taken.Length > 0)
                break;
        }

        return taken;
    }

    /// <summary>The first IPv4 or IPv6 unicast address of the last interface that has one; empty when none has.</summary>
    public static string GetIP(IEnumerable<NetworkInterfaceInfo> interfaces)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        string taken = string.Empty;
        foreach (var nic in interfaces)
        {
            if (nic.HasAddressOfKnownFamily(out var address))
                taken = address!.ToString();
        }

        return taken;
    }

    /// <summary>True when the screen's height over its width is below <paramref name="ratio"/>.</summary>
    [LuaExport]
    public static bool IsTablet(float ratio)
    {
        var screen = EngineLoop.Current.Screen;
        return (float)screen.Height / screen.Width < ratio;
    }

    /// <summary>The application's package identifier as the publisher SDK reports it.</summary>
    [LuaExport]
    public static string? GetPackageName() => WrenSDK.GetPackageName();

    [LuaExport]
    public static void Restart() => Main.ReStart();

    /// <summary>Logs who asked, with the Lua stack, before asking the engine to quit.</summary>
    [LuaExport]
    public static void Quit() => Quit(RunExitCode.Ok);

    /// <summary>
    /// As <see cref="Quit()"/>, with the exit code the process should end with: a headless run in
    /// CI fails when its game says so. A code a process cannot carry (outside 0 to 255) becomes 1,
    /// so that a failure never reads as success.
    /// </summary>
    [LuaExport]
    public static void Quit(int exitCode)
    {
        D.Log("Close by self {0}", XLuaMgr.TraceBack());
        if (exitCode is < 0 or > RunExitCode.Highest)
        {
            D.Warning("AppUtil.Quit: exit code {0} is outside 0 to {1}; the run ends with {2}", exitCode, RunExitCode.Highest, RunExitCode.Failed);
            exitCode = RunExitCode.Failed;
        }

        EngineLoop.Current.AppInfo.Quit(exitCode);
    }

    /// <summary>Starts the in-game debug server for the desktop debug tool.</summary>
    [LuaExport]
    public static void StartDebugger() => Debugger.Script.Server.Start();

    /// <summary>Ends the process at once with a fatal error, for testing crash reporting.</summary>
    [LuaExport]
    public static void Crash() => Environment.FailFast("AppUtil.Crash: crash requested by script");
}
