using System.Net.Security;

namespace Moonhost.Engine.Http;

/// <summary>What <see cref="BlockingHttpClient.Send"/> sends: method, headers, body and deadlines.</summary>
public sealed class BlockingHttpRequest
{
    private readonly List<KeyValuePair<string, string>> _headers = [];

    public BlockingHttpRequest(string url)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
    }

    public string Url { get; }

    /// <summary>Any method token ("GET", "POST", "PUT", …).</summary>
    public string Method { get; set; } = "GET";

    /// <summary>The body; null sends none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>The body's media type; null sends the body without one.</summary>
    public string? ContentType { get; set; }

    /// <summary>Time allowed until the response headers have arrived; 0 or less allows any time.</summary>
    public int TimeoutMilliseconds { get; set; }

    /// <summary>Time allowed for each read of the response body; 0 or less allows any time.</summary>
    public int ReadTimeoutMilliseconds { get; set; }

    /// <summary>Decides on the server's certificate for https; null is the platform's standard validation.</summary>
    public RemoteCertificateValidationCallback? CertificateDecision { get; set; }

    /// <summary>Request headers in the order added ("Accept", "User-Agent", "Referer", …).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    public void AddHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _headers.Add(new(name, value));
    }

    internal HttpRequestMessage ToMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        try
        {
            if (Body is not null)
            {
                message.Content = new ByteArrayContent(Body);
                if (ContentType is not null)
                {
                    message.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(ContentType);
                }
            }

            foreach (var (name, value) in _headers)
            {
                // Request headers are checked here; a value that would break the header block is refused.
                message.Headers.Add(name, value);
            }

            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }
}
