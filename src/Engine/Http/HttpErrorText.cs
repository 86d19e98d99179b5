using System.Net;

namespace Moonhost.Engine.Http;

/// <summary>The one-line texts HTTP failures are reported with.</summary>
internal static class HttpErrorText
{
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";

    /// <summary>"HTTP/1.1 404 Not Found": a response that arrived but is no success.</summary>
    public static string ForStatus(HttpResponseMessage response) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase ?? ReasonOf(response.StatusCode)}");

    /// <summary>The message that names the cause ("Connection refused (127.0.0.1:9)").</summary>
    public static string ForException(Exception e) =>
        e is AggregateException { InnerExceptions.Count: 1 } aggregate ? aggregate.InnerExceptions[0].Message : e.Message;

    private static string ReasonOf(HttpStatusCode code) => code.ToString();
}
