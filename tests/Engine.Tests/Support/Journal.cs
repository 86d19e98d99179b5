namespace Moonhost.Engine.Tests.Support;

/// <summary>Lifecycle calls in the order they happened, written by <see cref="Probe"/>s of one test.</summary>
public sealed class Journal
{
    [ThreadStatic] private static Journal? _current;

    private readonly List<string> _entries = [];

    public Journal() => _current = this;

    public static Journal Current => _current ?? throw new InvalidOperationException("create a Journal first");

    public IReadOnlyList<string> Entries => _entries;

    public void Write(string entry) => _entries.Add(entry);

    /// <summary>Separates steps of a scenario so expectations read like the script.</summary>
    public void Mark() => _entries.Add("|");

    public void Clear() => _entries.Clear();

    public override string ToString() => string.Join(' ', _entries);
}
