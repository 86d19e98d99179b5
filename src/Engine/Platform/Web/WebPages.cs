using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Platform.Web;

/// <summary>
/// Where the runtime opens web pages. Only absolute http and https addresses are opened, and the
/// address reaches the page host as a value, never as text for a shell. Without a host that can
/// show pages (headless), requests are recorded and count as closed at once.
/// </summary>
public static class WebPages
{
    private static IWebPageHost _host = new RecordedWebPages();

    public static IWebPageHost Host
    {
        get => Volatile.Read(ref _host);
        set => Volatile.Write(ref _host, value ?? new RecordedWebPages());
    }

    public static bool IsOpenable(string? address, out Uri? uri)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            uri = parsed;
            return true;
        }

        uri = null;
        return false;
    }

    /// <returns>False, with a warning and no page, for an address that is not absolute http or https.</returns>
    public static bool Open(string? address, Action? closed)
    {
        if (!IsOpenable(address, out var uri))
        {
            EngineConsole.Log(LogKind.Warning, "web page not opened: not an absolute http or https address");
            return false;
        }

        Host.Open(uri!, closed);
        return true;
    }
}
