using System.Net.Http.Headers;
using System.Net.Security;
using System.Text;

namespace Moonhost.Engine.Http;

/// <summary>
/// One asynchronous HTTP request of the engine: a GET, a POST of a form or of raw bytes, or a
/// download to a file. <see cref="Send"/> starts it on the thread pool; the caller watches
/// <see cref="IsDone"/> (or awaits the task) from the main thread, where the results are read.
/// "file://" addresses read the local file. A download goes to a temporary file beside the
/// destination and replaces the destination only when the whole body has arrived, so a failed
/// transfer leaves no partial file.
/// </summary>
public sealed class HttpOperation : IDisposable
{
    /// <summary>Appended to the destination for the file a download writes until it completes.</summary>
    public const string PartialSuffix = ".part";

    private const int ChunkSize = 16 * 1024;

    private readonly HttpMethod _method;
    private readonly Func<HttpContent>? _content;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private Task? _running;
    private byte[]? _data;
    private string? _text;
    private volatile string? _error;
    private volatile bool _done;
    private long _responseCode;
    private long _downloadedBytes;
    private long _totalBytes = -1;

    private HttpOperation(string url, HttpMethod method, Func<HttpContent>? content, string? downloadPath)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        this._method = method;
        this._content = content;
        DownloadPath = downloadPath;
    }

    public string Url { get; }

    /// <summary>Where a download lands; null for requests whose body is kept in memory.</summary>
    public string? DownloadPath { get; }

    /// <summary>Decides on the server's certificate for https; null is the platform's standard validation.</summary>
    public RemoteCertificateValidationCallback? CertificateDecision { get; set; }

    /// <summary>Time allowed for the whole request; 0 allows any time.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsDone => _done;

    /// <summary>Null on success; otherwise why the request failed (an error status included).</summary>
    public string? Error => _error;

    /// <summary>The response's status code; 0 before one arrived.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The announced length of the body; -1 until known.</summary>
    public long TotalBytes => Interlocked.Read(ref _totalBytes);

    /// <summary>0 to 1; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done)
            {
                return 1f;
            }

            long total = TotalBytes;
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>The body of a finished in-memory request (an error response's too); null otherwise.</summary>
    public byte[]? Data => _done ? _data : null;

    /// <summary>The body as UTF-8 text.</summary>
    public string? Text => _done && _data is not null ? _text ??= Encoding.UTF8.GetString(_data) : null;

    public static HttpOperation Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>A POST of <paramref name="form"/>, URL-encoded; no form sends an empty body.</summary>
    public static HttpOperation Post(string url, HttpForm? form) =>
        new(url, HttpMethod.Post, () => form?.ToContent() ?? new ByteArrayContent([]), null);

    public static HttpOperation Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        var type = MediaTypeHeaderValue.Parse(contentType);
        return new(url, HttpMethod.Post, () => new ByteArrayContent(body) { Headers = { ContentType = type } }, null);
    }

    public static HttpOperation Download(string url, string destPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(destPath);
        return new(url, HttpMethod.Get, null, Path.GetFullPath(destPath));
    }

    /// <summary>Adds a request header; a Content-Type replaces the body's own.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_running is not null)
        {
            throw new InvalidOperationException("headers are set before the request is sent");
        }

        _headers.Add(new(name, value));
    }

    /// <summary>Starts the request once. The task completes when it is done and never faults.</summary>
    public Task Send() => _running ??= Task.Run(RunAsync);

    /// <summary>Stops the request; it ends with an error unless it was already done.</summary>
    public void Abort()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        Abort();
        if (_running is null || _running.IsCompleted)
        {
            _cancel.Dispose();
        }
    }

    private async Task RunAsync()
    {
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            if (TimeoutSeconds > 0)
            {
                deadline.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            }

            if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.IsFile)
            {
                await ReadLocalAsync(uri.LocalPath, deadline.Token).ConfigureAwait(false);
            }
            else
            {
                await FetchAsync(deadline.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            _error = _cancel.IsCancellationRequested ? HttpErrorText.Aborted : HttpErrorText.Timeout;
        }
        catch (Exception e)
        {
            _error = HttpErrorText.ForException(e);
        }
        finally
        {
            _done = true;
        }
    }

    private async Task FetchAsync(CancellationToken token)
    {
        using var request = new HttpRequestMessage(_method, Url);
        if (_content is not null)
        {
            request.Content = _content();
        }

        foreach (var (name, value) in _headers)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
            {
                request.Content ??= new ByteArrayContent([]);
                request.Content.Headers.Remove(name);
                request.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        var client = HttpClientPool.For(CertificateDecision);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
        Interlocked.Exchange(ref _totalBytes, response.Content.Headers.ContentLength ?? -1);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (DownloadPath is null)
        {
            _data = await ReadAllAsync(body, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                _error = HttpErrorText.ForStatus(response);
            }

            return;
        }

        if (!response.IsSuccessStatusCode)
        {
            _error = HttpErrorText.ForStatus(response);
            return;
        }

        await WriteFileAsync(body, DownloadPath, token).ConfigureAwait(false);
    }

    private async Task ReadLocalAsync(string path, CancellationToken token)
    {
        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
            ChunkSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        Interlocked.Exchange(ref _totalBytes, source.Length);
        if (DownloadPath is null)
        {
            _data = await ReadAllAsync(source, token).ConfigureAwait(false);
        }
        else
        {
            await WriteFileAsync(source, DownloadPath, token).ConfigureAwait(false);
        }

        Interlocked.Exchange(ref _responseCode, 200);
    }

    private async Task<byte[]> ReadAllAsync(Stream source, CancellationToken token)
    {
        long total = TotalBytes;
        using var buffer = new MemoryStream(total is > 0 and <= int.MaxValue ? (int)total : 0);
        await CopyAsync(source, buffer, token).ConfigureAwait(false);
        return buffer.ToArray();
    }

    private async Task WriteFileAsync(Stream source, string destPath, CancellationToken token)
    {
        string partial = destPath + PartialSuffix;
        string? directory = Path.GetDirectoryName(destPath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        try
        {
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize, FileOptions.Asynchronous))
            {
                await CopyAsync(source, file, token).ConfigureAwait(false);
            }

            File.Move(partial, destPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(partial))
            {
                File.Delete(partial);
            }
        }
    }

    private async Task CopyAsync(Stream source, Stream target, CancellationToken token)
    {
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            await target.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            Interlocked.Add(ref _downloadedBytes, read);
        }
    }
}
