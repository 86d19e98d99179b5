using System.Globalization;
using System.Text;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Http;

namespace FightSimulation;

/// <summary>
/// The blocking HTTP exchange of the simulation scripts. The script's pairs set the request's
/// settings by name from a fixed table (never by reflection on script data); the body is always
/// the content as UTF-8, so the method defaults to POST.
/// </summary>
public static class FightSimHttpRequest
{
    public const string DefaultMethod = "POST";

    /// <summary>Milliseconds allowed for the headers and for each read of the body, unless "Timeout" says otherwise.</summary>
    public const int DefaultTimeoutMilliseconds = 30_000;

    /// <summary>A response body beyond this is refused rather than held in memory.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private static readonly Dictionary<string, Action<BlockingHttpRequest, string>> Settings = new(StringComparer.Ordinal)
    {
        ["Method"] = (r, v) => r.Method = v,
        ["ContentType"] = (r, v) => r.ContentType = v,
        ["Accept"] = (r, v) => r.AddHeader("Accept", v),
        ["UserAgent"] = (r, v) => r.AddHeader("User-Agent", v),
        ["Referer"] = (r, v) => r.AddHeader("Referer", v),
        ["Timeout"] = (r, v) => r.TimeoutMilliseconds = r.ReadTimeoutMilliseconds = ParseTimeout(v),
    };

    /// <summary>
    /// Sends <paramref name="content"/> to <paramref name="url"/> and reads the whole answer as
    /// UTF-8: (empty text, response) on success, (why it failed, empty text) otherwise. An
    /// error status is a failure. Pairs that name no setting are ignored, each with a warning.
    /// </summary>
    public static (string Error, string Response) GetTextByPost(string url, IReadOnlyList<KeyValuePair<string, string>> header, string content)
    {
        try
        {
            var request = new BlockingHttpRequest(url)
            {
                Method = DefaultMethod,
                TimeoutMilliseconds = DefaultTimeoutMilliseconds,
                ReadTimeoutMilliseconds = DefaultTimeoutMilliseconds,
            };
            foreach (var (name, value) in header)
            {
                if (Settings.TryGetValue(name, out var set))
                {
                    set(request, value);
                }
                else
                {
                    D.Warning("HttpSend: \"{0}\" is no request setting; ignored", name);
                }
            }

            request.Body = Encoding.UTF8.GetBytes(content);
            using var response = BlockingHttpClient.Send(request);
            return ("", Encoding.UTF8.GetString(response.ReadToEnd(MaxResponseBytes)));
        }
        catch (Exception e)
        {
            var cause = e is AggregateException { InnerExceptions.Count: 1 } one ? one.InnerExceptions[0] : e;

            // The script tells success by an empty error, so a failure never reads as one.
            return (cause.Message.Length > 0 ? cause.Message : cause.GetType().Name, "");
        }
    }

    private static int ParseTimeout(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ms) && ms > 0
            ? ms
            : throw new FormatException($"Timeout: \"{value}\" is no positive number of milliseconds");
}
