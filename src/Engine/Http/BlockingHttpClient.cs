using System.Net.Security;

namespace Moonhost.Engine;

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
        RemoteCertificateValidationCallback? certificateDecision = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        var client = HttpClientPool.For(certificateDecision);
        HttpResponseMessage response;
        using (var deadline = new CancellationTokenSource(TimeoutOf(timeoutMilliseconds)))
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

        return new BlockingHttpResponse(request, response, TimeoutOf(readTimeoutMilliseconds));
    }

    private static TimeSpan TimeoutOf(int milliseconds) =>
        milliseconds > 0 ? TimeSpan.FromMilliseconds(milliseconds) : Timeout.InfiniteTimeSpan;
}
