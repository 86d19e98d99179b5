using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// The error lines the engine console gets while one input is decoded, for targets whose decoder
/// logs a failure instead of throwing it. Without a frame loop the console raises every message
/// at once, on the thread that logged it.
/// </summary>
internal sealed class ConsoleWatch : IDisposable
{
    private readonly List<string> _errors = [];

    public ConsoleWatch()
    {
        EngineConsole.WriteToStandardStreams = false;
        EngineConsole.MessageReceived += OnMessage;
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_errors)
            {
                return [.. _errors];
            }
        }
    }

    public void Clear()
    {
        lock (_errors)
        {
            _errors.Clear();
        }
    }

    /// <summary>Throws when a logged error carries the text of a programming fault.</summary>
    public void ThrowOnFault()
    {
        foreach (string error in Errors)
        {
            if (RuntimeFaults.IsFault(error))
            {
                throw new InvalidOperationException("a fault was logged as a refusal: " + error);
            }
        }
    }

    public void Dispose() => EngineConsole.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception or LogKind.Assert)
        {
            lock (_errors)
            {
                _errors.Add(text);
            }
        }
    }
}
