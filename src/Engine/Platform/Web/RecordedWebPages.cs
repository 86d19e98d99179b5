namespace Moonhost.Engine.Platform.Web;

/// <summary>The page host without a screen: remembers what was asked and closes at once.</summary>
public sealed class RecordedWebPages : IWebPageHost
{
    private readonly object _gate = new();
    private readonly List<Uri> _opened = [];

    public IReadOnlyList<Uri> Opened
    {
        get
        {
            lock (_gate)
            {
                return [.. _opened];
            }
        }
    }

    public void Open(Uri address, Action? closed)
    {
        lock (_gate)
        {
            _opened.Add(address);
        }

        closed?.Invoke();
    }
}
