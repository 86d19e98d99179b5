using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Tests.Diagnostics;

/// <summary>Records console messages carrying this capture's tag, and restores the console switches afterwards.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly bool _enabled = EngineConsole.Enabled;
    private readonly LogKind _filter = EngineConsole.FilterLevel;

    public ConsoleCapture()
    {
        Tag = "[" + Guid.NewGuid().ToString("N")[..8] + "]";
        EngineConsole.MessageReceived += OnMessage;
    }

    public string Tag { get; }

    public List<(string Message, string StackTrace, LogKind Kind, int Thread)> Messages { get; } = [];

    /// <summary>Every exception message, whatever its text (their text comes from the exception).</summary>
    public List<(string Message, string StackTrace)> Exceptions { get; } = [];

    private void OnMessage(string message, string stackTrace, LogKind kind)
    {
        if (message.Contains(Tag, StringComparison.Ordinal))
            Messages.Add((message, stackTrace, kind, Environment.CurrentManagedThreadId));
        if (kind == LogKind.Exception)
            Exceptions.Add((message, stackTrace));
    }

    public void Dispose()
    {
        EngineConsole.MessageReceived -= OnMessage;
        EngineConsole.Enabled = _enabled;
        EngineConsole.FilterLevel = _filter;
    }
}
