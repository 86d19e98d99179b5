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

    private readonly Process _process;
    private readonly Action<string> _log;
    private readonly Action<string> _warn;
    private readonly Dictionary<string, string> _endpoints = new(StringComparer.Ordinal);
    private readonly Queue<string> _errorTail = new();

    /// <summary>Set on "ready" and on the end of the output, whichever comes first.</summary>
    private readonly ManualResetEventSlim _startupOver = new();

    private readonly Lock _lifetime = new();
    private readonly Thread _outputReader;
    private readonly Thread _errorReader;
    private volatile bool _ready;
    private int _stopping;

    private DevServerProcess(Process process, Action<string> log, Action<string> warn)
    {
        _process = process;
        _log = log;
        _warn = warn;
        ProcessId = process.Id;
        _outputReader = new Thread(ReadOutput) { IsBackground = true, Name = "dev server output" };
        _errorReader = new Thread(ReadErrors) { IsBackground = true, Name = "dev server errors" };
        _outputReader.Start();
        _errorReader.Start();
    }

    /// <summary>The dev server the player's build puts beside it.</summary>
    public static string BesideThePlayer => Path.Combine(AppContext.BaseDirectory, Folder, ProgramFile);

    public int ProcessId { get; }

    /// <summary>Part name → address, as the server reported them before it was ready.</summary>
    public IReadOnlyDictionary<string, string> Endpoints => _endpoints;

    /// <summary>Starts the server and returns once it has reported ready.</summary>
    /// <param name="log">receives the server's output lines, on a thread of its own</param>
    /// <param name="warn">receives the server's error lines, on a thread of its own</param>
    /// <exception cref="DevServerError">The server could not be run, or ended or fell silent before it was ready.</exception>
    public static DevServerProcess Start(string program, IEnumerable<string> arguments, Action<string> log, Action<string> warn)
    {
        var server = Launch(program, arguments, log, warn);
        server.AwaitReady();
        return server;
    }

    /// <summary>Starts the server and returns at once; <see cref="AwaitReady"/> waits for its report.</summary>
    /// <exception cref="DevServerError">The server could not be run.</exception>
    public static DevServerProcess Launch(string program, IEnumerable<string> arguments, Action<string> log, Action<string> warn)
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

        return new DevServerProcess(process, log, warn);
    }

    /// <summary>Returns once the server has reported ready, on any thread; <see cref="Endpoints"/> is complete from then on.</summary>
    /// <returns>false when the server was disposed before it was ready</returns>
    /// <exception cref="DevServerError">The server ended or fell silent before it was ready; it is disposed.</exception>
    public bool AwaitReady()
    {
        _startupOver.Wait(ReadyTimeout);
        if (_ready)
        {
            return true;
        }

        // Not while Dispose is under way on another thread: the process object goes with it.
        lock (_lifetime)
        {
            return Volatile.Read(ref _stopping) == 0 ? throw Failure() : false;
        }
    }

    public void Dispose()
    {
        lock (_lifetime)
        {
            Stop();
        }
    }

    private void Stop()
    {
        if (Interlocked.Exchange(ref _stopping, 1) == 1)
        {
            return;
        }

        try
        {
            // The server's stdin watch sees the end and shuts down in order.
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
            // Already gone: the pipe's other end is closed.
        }

        if (!_process.WaitForExit(StopGrace))
        {
            Kill();
        }

        _outputReader.Join(StopGrace);
        _errorReader.Join(StopGrace);
        // The startup event stays undisposed: a reader that outlived the joins may still set it.
        _process.Dispose();
    }

    private DevServerError Failure()
    {
        string reason;
        if (_process.WaitForExit(StopGrace))
        {
            // The error lines may still be on their way through the pipe.
            _errorReader.Join(StopGrace);
            reason = string.Create(CultureInfo.InvariantCulture, $"it exited with code {_process.ExitCode} before it was ready");
        }
        else
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"it did not report ready within {ReadyTimeout.TotalSeconds} s");
        }

        string errors = ErrorText();
        Stop();
        return new DevServerError(errors.Contains("Microsoft.AspNetCore.App", StringComparison.Ordinal)
            ? reason + ": it needs the ASP.NET Core runtime (Microsoft.AspNetCore.App), which the player itself does not; install it, or play against a running server with --server HOST:PORT"
            : reason + (errors.Length > 0 ? ": " + errors : ""));
    }

    private void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(StopGrace);
        }
        catch (InvalidOperationException)
        {
            // Exited in between.
        }
        catch (Win32Exception e)
        {
            _warn($"the dev server (pid {ProcessId.ToString(CultureInfo.InvariantCulture)}) could not be stopped: {e.Message}");
        }
    }

    private void ReadOutput()
    {
        try
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (!_ready && TakeStartupLine(line))
                {
                    continue;
                }

                _log(line);
            }
        }
        catch (Exception e)
        {
            _warn("reading the dev server's output failed: " + e.Message);
        }
        finally
        {
            _startupOver.Set();
        }

        if (_ready && Volatile.Read(ref _stopping) == 0)
        {
            _warn("the dev server stopped by itself" + (ErrorText() is { Length: > 0 } errors ? ": " + errors : ""));
        }
    }

    /// <returns>whether the line belonged to the startup report</returns>
    private bool TakeStartupLine(string line)
    {
        if (line == ReadyLine)
        {
            _ready = true;
            _startupOver.Set();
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

        _endpoints[fields[0]] = fields[1];
        return true;
    }

    private void ReadErrors()
    {
        try
        {
            while (_process.StandardError.ReadLine() is { } line)
            {
                lock (_errorTail)
                {
                    _errorTail.Enqueue(line);
                    if (_errorTail.Count > ErrorLinesKept)
                    {
                        _errorTail.Dequeue();
                    }
                }

                _warn(line);
            }
        }
        catch (Exception e)
        {
            _warn("reading the dev server's errors failed: " + e.Message);
        }
    }

    private string ErrorText()
    {
        lock (_errorTail)
        {
            return string.Join(" | ", _errorTail.Select(l => l.Trim()).Where(l => l.Length > 0));
        }
    }
}
