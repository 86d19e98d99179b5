namespace Moonhost.Engine.Http;

/// <summary>A response of <see cref="BlockingHttpClient"/> whose body is read in blocking parts.</summary>
public sealed class BlockingHttpResponse : IDisposable
{
    private readonly HttpRequestMessage _request;
    private readonly HttpResponseMessage _response;
    private readonly Stream _body;
    private readonly TimeSpan _readTimeout;

    internal BlockingHttpResponse(HttpRequestMessage request, HttpResponseMessage response, TimeSpan readTimeout)
    {
        this._request = request;
        this._response = response;
        this._readTimeout = readTimeout;
        _body = response.Content.ReadAsStream();
    }

    /// <summary>The announced length of the body; null when the server announced none.</summary>
    public long? ContentLength => _response.Content.Headers.ContentLength;

    public int StatusCode => (int)_response.StatusCode;

    /// <summary>Reads up to <paramref name="count"/> bytes; 0 at the end of the body, also when it ended early.</summary>
    /// <exception cref="TimeoutException">no byte arrived within the read timeout</exception>
    public int Read(byte[] buffer, int offset, int count)
    {
        using var deadline = new CancellationTokenSource(_readTimeout);
        try
        {
            return _body.ReadAsync(buffer.AsMemory(offset, count), deadline.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException(HttpErrorText.Timeout);
        }
        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            // The server closed before sending all it announced; to the caller that is the end of
            // the body, and comparing lengths tells the rest.
            return 0;
        }
    }

    /// <summary>The rest of the body, at most <paramref name="maxBytes"/> of it.</summary>
    /// <exception cref="InvalidDataException">the body is longer (announced or sent)</exception>
    /// <exception cref="TimeoutException">a read waited longer than the read timeout</exception>
    public byte[] ReadToEnd(int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (ContentLength > maxBytes)
        {
            throw new InvalidDataException($"the response body of {ContentLength} bytes is over the limit of {maxBytes}");
        }

        using var all = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = Read(chunk, 0, chunk.Length)) > 0)
        {
            if (all.Length + read > maxBytes)
            {
                throw new InvalidDataException($"the response body is over the limit of {maxBytes} bytes");
            }

            all.Write(chunk, 0, read);
        }

        return all.ToArray();
    }

    public void Dispose()
    {
        _body.Dispose();
        _response.Dispose();
        _request.Dispose();
    }
}
