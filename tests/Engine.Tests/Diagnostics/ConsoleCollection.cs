namespace Moonhost.Engine.Tests.Diagnostics;

/// <summary>The console is process-wide: tests that listen to it or change its switches run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Engine console";
}
