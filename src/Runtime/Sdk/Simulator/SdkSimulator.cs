using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;

namespace Wren.Simulator;

/// <summary>
/// The simulator as the Java bridge of a desktop run. It comes up at the SDK's first use, for the
/// loop current then, and says so in the log, with where its files are: a developer reading the log
/// of a desktop run must be able to tell that no real SDK answered, and where to script it.
/// </summary>
public static class SdkSimulator
{
    /// <summary>Makes the simulator the stand-in bridge of this process, for whatever asks before a host installs another.</summary>
    public static void InstallAsDesktopBridge() => JavaBridge.DefaultFactory = CreateDesktopBridge;

    /// <summary>The stand-in of a desktop run: set up from the current loop's directories, screen and settings file.</summary>
    public static SimulatedJavaBridge CreateDesktopBridge()
    {
        var loop = EngineLoop.Current;
        string? settingsFile = SdkSimulatorOptions.SettingsFile(loop);
        var options = SdkSimulatorOptions.ForLoop(loop, settingsFile);
        EngineConsole.Log(LogKind.Log, Describe(options, settingsFile, loop.AppInfo.DataDirectory));
        return WrenSdkSimulator.CreateBridge(options, out _);
    }

    private static string Describe(SdkSimulatorOptions options, string? settingsFile, string dataDirectory)
    {
        string outcomes = settingsFile != null
            ? "settings and scripted outcomes from " + Path.GetFullPath(settingsFile)
            : $"no settings file, so it answers with its defaults (put {SdkSimulatorOptions.FileName} in {Path.GetFullPath(dataDirectory)} "
              + $"or the content directory, or name one in {SdkSimulatorOptions.FileVariable}, to script outcomes)";
        return "SDK: the publisher SDK is the desktop simulator; account and call journal in "
               + Path.GetFullPath(options.FilesDirectory!) + "; " + outcomes;
    }
}
