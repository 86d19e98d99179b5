/*
 * Collects console messages in arrival order from construction until Dispose, which must run
 * because the event is static and would otherwise keep feeding this recorder during later tests.
 */
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Runtime.Tests.Log;

/// <summary>Records what reaches the engine console's main-thread message event.</summary>
internal sealed class ConsoleRecorder : IDisposable
{
    public ConsoleRecorder() => EngineConsole.MessageReceived += OnMessage;

    public List<(string Text, string StackTrace, LogKind Kind)> Messages { get; } = [];

    public IEnumerable<string> Texts(LogKind kind) => Messages.Where(m => m.Kind == kind).Select(m => m.Text);

    public void Dispose() => EngineConsole.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogKind kind) => Messages.Add((text, stackTrace, kind));
}
