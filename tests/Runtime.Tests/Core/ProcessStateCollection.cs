namespace Moonhost.Runtime.Tests.Core;

/// <summary>
/// The static managers hold process-wide state, so every test that touches them runs in this one
/// collection, one at a time, and resets the state it uses.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide state";
}
