using System.Diagnostics;
using System.Globalization;

namespace Wren.Simulator;

/// <summary>The machine's own answers to the SDK's device queries.</summary>
public static class DeviceFacts
{
    private static string? cpuModel;

    /// <summary>Free bytes on the drive holding <paramref name="path"/> (or <paramref name="fallback"/> when the path is no help).</summary>
    public static long UsableSpace(string? path, string fallback) => Drive(path, fallback)?.AvailableFreeSpace ?? 0;

    public static long TotalSpace(string? path, string fallback) => Drive(path, fallback)?.TotalSize ?? 0;

    /// <summary>
    /// The process's proportional set size in kilobytes, the unit Android reports it in; where the
    /// system does not give it, the working set.
    /// </summary>
    public static long ProcessPssKb()
    {
        try
        {
            if (File.Exists("/proc/self/smaps_rollup"))
            {
                foreach (string line in File.ReadLines("/proc/self/smaps_rollup"))
                {
                    if (line.StartsWith("Pss:", StringComparison.Ordinal)
                        && long.TryParse(line[4..].Trim().Split(' ')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                    {
                        return kb;
                    }
                }
            }
        }
        catch (IOException)
        {
        }

        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64 / 1024;
    }

    public static string CpuModel() => cpuModel ??= ReadCpuModel();

    private static string ReadCpuModel()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (string line in File.ReadLines("/proc/cpuinfo"))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0 && line[..colon].Trim() is "model name" or "Hardware" or "Model")
                    {
                        string model = line[(colon + 1)..].Trim();
                        if (model.Length > 0)
                        {
                            return model;
                        }
                    }
                }
            }
        }
        catch (IOException)
        {
        }

        return Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER")
            ?? System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static bool Holds(string root, string path) =>
        path.StartsWith(root, StringComparison.Ordinal)
        && (path.Length == root.Length || root.EndsWith(Path.DirectorySeparatorChar) || path[root.Length] == Path.DirectorySeparatorChar);

    private static DriveInfo? Drive(string? path, string fallback)
    {
        foreach (string? candidate in new[] { path, fallback })
        {
            if (string.IsNullOrEmpty(candidate))
            {
                continue;
            }

            try
            {
                string full = Path.GetFullPath(candidate);
                // The deepest mount point that holds the path is its drive.
                var drive = DriveInfo.GetDrives()
                    .Where(d => d.IsReady && Holds(d.RootDirectory.FullName, full))
                    .MaxBy(d => d.RootDirectory.FullName.Length);
                if (drive != null)
                {
                    return drive;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
            }
        }

        return null;
    }
}
