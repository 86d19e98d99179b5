namespace Moonhost.Engine.Platform;

/// <summary>The page host without a screen: remembers what was asked and closes at once.</summary>
public sealed class RecordedWebPages : IWebPageHost
{
    private readonly object gate = new();
    private readonly List<Uri> opened = [];

    public IReadOnlyList<Uri> Opened
    {
        get
        {
            lock (gate)
            {
                return [.. opened];
            }
        }
    }

    public void Open(Uri address, Action? closed)
    {
        lock (gate)
        {
            opened.Add(address);
        }

        closed?.Invoke();
    }
}
