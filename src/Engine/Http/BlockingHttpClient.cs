using System.Net.Security;
using Moonhost.Engine.Http;

namespace Moonhost.Engine.Http;

/// <summary>
/// HTTP for worker threads: every call blocks the calling thread. Never call it on the main
/// thread, where it would stall the frame.
/// </summary>
public static class BlockingHttpClient
{
    /// <summary>Simultaneous connections per server, shared by every HTTP request of the process.</summary>
    public static int ConnectionLimit
    {
        get => HttpClientPool.ConnectionLimit;
        set => HttpClientPool.ConnectionLimit = value;
    }

    /// <summary>
    /// Sends a GET and returns once the response headers have arrived. An error status, a failed
    /// connection and a <paramref name="timeoutMilliseconds"/> passed before the headers all throw.
    /// </summary>
    /// <param name="readTimeoutMilliseconds">time allowed for each later read of the body</param>
    public static BlockingHttpResponse Get(string url, int timeoutMilliseconds, int readTimeoutMilliseconds,
        RemoteCertificateValidationCallback? certificateDecision = null) =>
        Send(new BlockingHttpRequest(url)
        {
            TimeoutMilliseconds = timeoutMilliseconds,
            ReadTimeoutMilliseconds = readTimeoutMilliseconds,
            CertificateDecision = certificateDecision,
        });

    /// <summary>
    /// Sends <paramref name="send"/> and returns once the response headers have arrived, with the
    /// same failures as <see cref="Get"/>; a method, header or content type that cannot go on the
    /// wire throws before anything is sent.
    /// </summary>
    public static BlockingHttpResponse Send(BlockingHttpRequest send)
    {
        ArgumentNullException.ThrowIfNull(send);
        var request = send.ToMessage();
        var client = HttpClientPool.For(send.CertificateDecision);
        HttpResponseMessage response;
        using (var deadline = new CancellationTokenSource(TimeoutOf(send.TimeoutMilliseconds)))
        {
            try
            {
                response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                request.Dispose();
                throw new TimeoutException(HttpErrorText.Timeout);
            }
            catch
            {
                request.Dispose();
                throw;
            }
        }

        if (!response.IsSuccessStatusCode)
        {
            string status = HttpErrorText.ForStatus(response);
            response.Dispose();
            request.Dispose();
            throw new HttpRequestException(status, null, response.StatusCode);
        }

        return new BlockingHttpResponse(request, response, TimeoutOf(send.ReadTimeoutMilliseconds));
    }

    private static TimeSpan TimeoutOf(int milliseconds) =>
        milliseconds > 0 ? TimeSpan.FromMilliseconds(milliseconds) : Timeout.InfiniteTimeSpan;
}
