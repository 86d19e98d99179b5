using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Moonhost.Player;

/// <summary>
/// The sample's dev server as a child process: started with the command line it is given, waited
/// for until it reports where each of its parts listens, its output passed on as log lines, and
/// stopped with the player. It is started with "--watch-stdin" and this side keeps the pipe to its
/// standard input open, so the system ends it too when the player is killed or crashes.
/// </summary>
public sealed class DevServerProcess : IDisposable
{
    public const string Folder = "devserver";
    public const string ProgramFile = "moonhost-devserver.dll";

    /// <summary>The lines of the server's startup report (its StartupReport).</summary>
    public const string ListeningPrefix = "listening ";
    public const string ReadyLine = "ready";

    private const int ErrorLinesKept = 20;

    /// <summary>Long enough for a cold start of the web framework on a busy machine.</summary>
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);

    private readonly Process process;
    private readonly Action<string> log;
    private readonly Action<string> warn;
    private readonly Dictionary<string, string> endpoints = new(StringComparer.Ordinal);
    private readonly Queue<string> errorTail = new();

    /// <summary>Set on "ready" and on the end of the output, whichever comes first.</summary>
    private readonly ManualResetEventSlim startupOver = new();

    private readonly Thread outputReader;
    private readonly Thread errorReader;
    private volatile bool ready;
    private int stopping;

    private DevServerProcess(Process process, Action<string> log, Action<string> warn)
    {
        this.process = process;
        this.log = log;
        this.warn = warn;
        ProcessId = process.Id;
        outputReader = new Thread(ReadOutput) { IsBackground = true, Name = "dev server output" };
        errorReader = new Thread(ReadErrors) { IsBackground = true, Name = "dev server errors" };
        outputReader.Start();
        errorReader.Start();
    }

    /// <summary>The dev server the player's build puts beside it.</summary>
    public static string BesideThePlayer => Path.Combine(AppContext.BaseDirectory, Folder, ProgramFile);

    public int ProcessId { get; }

    /// <summary>Part name → address, as the server reported them before it was ready.</summary>
    public IReadOnlyDictionary<string, string> Endpoints => endpoints;

    /// <summary>Starts the server and returns once it has reported ready.</summary>
    /// <param name="log">receives the server's output lines, on a thread of its own</param>
    /// <param name="warn">receives the server's error lines, on a thread of its own</param>
    /// <exception cref="DevServerError">The server could not be run, or ended or fell silent before it was ready.</exception>
    public static DevServerProcess Start(string program, IEnumerable<string> arguments, Action<string> log, Action<string> warn)
    {
        if (!File.Exists(program))
        {
            throw new DevServerError($"no dev server program at {program}");
        }

        var start = new ProcessStartInfo(DotnetHost.FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new DevServerError($"{start.FileName} did not start");
        }
        catch (Win32Exception e)
        {
            throw new DevServerError($"cannot run {start.FileName}: {e.Message}");
        }

        var server = new DevServerProcess(process, log, warn);
        server.AwaitReady();
        return server;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref stopping, 1) == 1)
        {
            return;
        }

        try
        {
            // The server's stdin watch sees the end and shuts down in order.
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // Already gone: the pipe's other end is closed.
        }

        if (!process.WaitForExit(StopGrace))
        {
            Kill();
        }

        outputReader.Join(StopGrace);
        errorReader.Join(StopGrace);
        // The startup event stays undisposed: a reader that outlived the joins may still set it.
        process.Dispose();
    }

    private void AwaitReady()
    {
        startupOver.Wait(ReadyTimeout);
        if (ready)
        {
            return;
        }

        string reason;
        if (process.WaitForExit(StopGrace))
        {
            // The error lines may still be on their way through the pipe.
            errorReader.Join(StopGrace);
            reason = string.Create(CultureInfo.InvariantCulture, $"it exited with code {process.ExitCode} before it was ready");
        }
        else
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"it did not report ready within {ReadyTimeout.TotalSeconds} s");
        }

        string errors = ErrorText();
        Dispose();
        throw new DevServerError(errors.Contains("Microsoft.AspNetCore.App", StringComparison.Ordinal)
            ? reason + ": it needs the ASP.NET Core runtime (Microsoft.AspNetCore.App), which the player itself does not; install it, or play against a running server with --server HOST:PORT"
            : reason + (errors.Length > 0 ? ": " + errors : ""));
    }

    private void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(StopGrace);
        }
        catch (InvalidOperationException)
        {
            // Exited in between.
        }
        catch (Win32Exception e)
        {
            warn($"the dev server (pid {ProcessId.ToString(CultureInfo.InvariantCulture)}) could not be stopped: {e.Message}");
        }
    }

    private void ReadOutput()
    {
        try
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (!ready && TakeStartupLine(line))
                {
                    continue;
                }

                log(line);
            }
        }
        catch (Exception e)
        {
            warn("reading the dev server's output failed: " + e.Message);
        }
        finally
        {
            startupOver.Set();
        }

        if (ready && Volatile.Read(ref stopping) == 0)
        {
            warn("the dev server stopped by itself" + (ErrorText() is { Length: > 0 } errors ? ": " + errors : ""));
        }
    }

    /// <returns>whether the line belonged to the startup report</returns>
    private bool TakeStartupLine(string line)
    {
        if (line == ReadyLine)
        {
            ready = true;
            startupOver.Set();
            return true;
        }

        if (!line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var fields = line[ListeningPrefix.Length..].Split(' ', 2);
        if (fields.Length != 2 || fields[0].Length == 0 || fields[1].Length == 0)
        {
            return false;
        }

        endpoints[fields[0]] = fields[1];
        return true;
    }

    private void ReadErrors()
    {
        try
        {
            while (process.StandardError.ReadLine() is { } line)
            {
                lock (errorTail)
                {
                    errorTail.Enqueue(line);
                    if (errorTail.Count > ErrorLinesKept)
                    {
                        errorTail.Dequeue();
                    }
                }

                warn(line);
            }
        }
        catch (Exception e)
        {
            warn("reading the dev server's errors failed: " + e.Message);
        }
    }

    private string ErrorText()
    {
        lock (errorTail)
        {
            return string.Join(" | ", errorTail.Select(l => l.Trim()).Where(l => l.Length > 0));
        }
    }
}
