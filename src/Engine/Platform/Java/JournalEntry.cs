namespace Moonhost.Engine.Platform.Java;

/// <summary>One line of the <see cref="JavaCallJournal"/>.</summary>
/// <param name="Kind">"call", "field" or "answer".</param>
/// <param name="Args">Argument values: string, int, long, string[], <see cref="ProxyRef"/> or null.</param>
/// <param name="Failure">The Java throwable class when the call failed.</param>
public sealed record JournalEntry(
    string Kind, string ClassName, string Name, string Signature, IReadOnlyList<object?> Args, string? Failure, string Thread)
{
    public long Sequence { get; init; }
}
