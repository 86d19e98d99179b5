/*
 * Starts a program, reads its output line by line until the marker appears, and takes the time
 * there, before any stopping begins. Each RunAsync call starts a new process and returns only
 * after that process has ended, so successive awaited runs do not overlap. If the marker never
 * comes, the exception carries the output read so far.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Moonhost.StartTime;

/// <summary>
/// One program timed from the moment it is started to the first output line containing a
/// marker, then asked to stop (SIGTERM where there is one) the way a terminal's Ctrl+C would.
/// </summary>
internal sealed partial class TimedStart(string name, string program, IReadOnlyList<string> arguments, string marker)
{
    private static readonly TimeSpan MarkerTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(10);

    public string Name { get; } = name;

    public string Program { get; } = program;

    public string Marker { get; } = marker;

    public async Task<TimeSpan> RunAsync()
    {
        var start = new ProcessStartInfo(Program == "dotnet" ? Program : Launcher(Program))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        // Without a launcher the host runs the assembly itself, as in "dotnet exec moonhost.dll"
        // followed by the arguments. A Program of "dotnet" is already the host and takes its
        // arguments unchanged.
        if (start.FileName == "dotnet" && Program != "dotnet")
        {
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(Program);
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Started before the process, so the cost of creating it counts.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        // Read alongside standard output, since a child that fills an unread error pipe would
        // block and might never reach the marker.
        var errors = process.StandardError.ReadToEndAsync();
        var seen = new StringBuilder();
        using var timeout = new CancellationTokenSource(MarkerTimeout);
        try
        {
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
                if (line is null)
                {
                    // A null line means standard output was closed.
                    throw new InvalidOperationException($"{Program} ended before it wrote \"{Marker}\"; it wrote:\n{seen}{await errors}");
                }

                if (line.Contains(Marker, StringComparison.Ordinal))
                {
                    break;
                }

                seen.AppendLine(line);
            }
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process does not end it, so it is killed here, with its children, since
            // "dotnet run" starts the program as one.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Program} did not write \"{Marker}\" within {MarkerTimeout.TotalSeconds} s; it wrote:\n{seen}");
        }

        var elapsed = watch.Elapsed;
        // Keeps emptying the pipe during shutdown, so a program still writing cannot block and
        // miss the grace period.
        var rest = process.StandardOutput.ReadToEndAsync();
        Stop(process);
        await Task.WhenAll(rest, errors);
        return elapsed;
    }

    /// <summary>The program's own launcher beside its assembly, as a user starts it; the dotnet host where there is none.</summary>
    private static string Launcher(string assembly)
    {
        // A null extension removes the old one: moonhost.dll becomes moonhost, or moonhost.exe on
        // Windows.
        var launcher = Path.ChangeExtension(assembly, OperatingSystem.IsWindows() ? ".exe" : null);
        return File.Exists(launcher) ? launcher : "dotnet";
    }

    /// <summary>
    /// Windows gets no signal, so a program still running there is killed once StopGrace has
    /// passed. Elsewhere the same wait follows SIGTERM, whose result is ignored because the process
    /// may already have ended.
    /// </summary>
    private static void Stop(Process process)
    {
        if (!process.HasExited && !OperatingSystem.IsWindows())
        {
            _ = SendSignal(process.Id, SigTerm);
        }

        if (!process.WaitForExit(StopGrace))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);
}
