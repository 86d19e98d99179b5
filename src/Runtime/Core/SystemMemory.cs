using System.Globalization;

namespace Core;

/// <summary>The machine's installed memory as the operating system reports it.</summary>
internal static class SystemMemory
{
    private const string MemInfoPath = "/proc/meminfo";

    /// <summary>Megabytes of physical memory; where the system has no memory table, what the runtime may use.</summary>
    public static int Megabytes()
    {
        try
        {
            if (File.Exists(MemInfoPath) && ParseMemTotal(File.ReadLines(MemInfoPath)) is long kilobytes)
                return (int)Math.Min(kilobytes / 1024, int.MaxValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall through to the runtime's own figure.
        }

        return (int)Math.Min(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), int.MaxValue);
    }

    /// <summary>The "MemTotal:" line's figure in kilobytes, or null when there is none.</summary>
    internal static long? ParseMemTotal(IEnumerable<string> lines)
    {
        foreach (string line in lines)
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                continue;
            string[] parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb)
                ? kb
                : null;
        }

        return null;
    }
}
