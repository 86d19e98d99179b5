using System.Runtime.InteropServices;

namespace Moonhost.Player;

/// <summary>The dotnet launcher of the installation this process runs on, so a tool started from here runs on the same one.</summary>
internal static class DotnetHost
{
    public static string FileName { get; } = Find();

    private static string Find()
    {
        string name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && Path.GetFileName(self) == name)
        {
            return self;
        }

        // Started through the program's own launcher: the runtime lives in shared/<framework>/<version>/ under the installation.
        var root = new DirectoryInfo(Path.TrimEndingDirectorySeparator(RuntimeEnvironment.GetRuntimeDirectory())).Parent?.Parent?.Parent;
        if (root is not null && File.Exists(Path.Combine(root.FullName, name)))
        {
            return Path.Combine(root.FullName, name);
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : name;
    }
}
