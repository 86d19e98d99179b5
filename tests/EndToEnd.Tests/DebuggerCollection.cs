namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// Tests whose player runs the debug server, one at a time: the server listens on one fixed port,
/// and a debug tool call must reach the player of its own test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DebuggerCollection
{
    public const string Name = "debugger";
}
