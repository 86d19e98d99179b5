/*
 * Drives HttpOperation from creation to result. Except for the refused connection and the file
 * url, a test starts a LoopbackHttpServer whose handler scripts the answer, awaits Send and then
 * reads Error, ResponseCode, Text or the files on disk. Failures are expected in Error once Send
 * has completed, not as exceptions from it. What the client sent is checked through the server's
 * Requests queue. The using declarations dispose in reverse order, so the operation goes before
 * the server it talks to.
 */
using System.Text;
using Moonhost.Engine;
using Moonhost.Engine.Http;
using Moonhost.Tests.Http;

namespace Moonhost.Engine.Tests.Http;

public sealed class HttpOperationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets an empty directory of its
    /// own, which Dispose removes with whatever the test left in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-http-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// For the form, the fields "a b" and "2" must arrive as name=a+b&amp;n=2, the space turned
    /// into a plus sign. In the raw body é takes two bytes in UTF-8, so a length counted in
    /// characters would cut off the end. The empty content type of get skips the header check.
    /// </summary>
    public static TheoryData<string, string, string, string> Requests => new()
    {
        // kind, method, content type, body the server receives
        { "get", "GET", "", "" },
        { "form", "POST", "application/x-www-form-urlencoded", "name=a+b&n=2" },
        { "raw", "POST", "application/json; charset=utf-8", "{\"k\":\"é\"}" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Requests_reach_the_server_with_their_headers_and_body_and_return_the_response_text(
        string kind, string method, string contentType, string body)
    {
        using var server = new LoopbackHttpServer((request, stream) => LoopbackHttpServer.Respond(stream, 200, "echo:" + request.BodyText));
        var form = new HttpForm();
        form.AddField("name", "a b");
        form.AddField("n", "2");
        using var operation = kind switch
        {
            "get" => HttpOperation.Get(server.Url("q")),
            "form" => HttpOperation.Post(server.Url("q"), form),
            _ => HttpOperation.Post(server.Url("q"), Encoding.UTF8.GetBytes(body), contentType),
        };
        operation.SetRequestHeader("X-Game", "starter");

        await operation.Send();

        Assert.Null(operation.Error);
        Assert.True(operation.IsDone);
        Assert.Equal(200, operation.ResponseCode);
        Assert.Equal("echo:" + body, operation.Text);
        // The server queues a request before it runs the handler, so once Send has received the
        // response the entry is already there and no wait is needed.
        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal(method, seen.Method);
        Assert.Equal("starter", seen.Headers["X-Game"]);
        Assert.Equal(body, seen.BodyText);
        if (contentType.Length > 0)
        {
            Assert.Equal(contentType, seen.Headers["Content-Type"]);
        }
    }

    /// <summary>
    /// Post is given text/plain and the header set afterwards says application/x-custom; the header
    /// must win, although the type was already fixed when the operation was made.
    /// </summary>
    [Fact]
    public async Task A_content_type_header_replaces_the_bodys_own()
    {
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, ""));
        using var operation = HttpOperation.Post(server.Url("q"), "x"u8.ToArray(), "text/plain");
        operation.SetRequestHeader("Content-Type", "application/x-custom");

        await operation.Send();

        Assert.Null(operation.Error);
        Assert.True(server.Requests.TryDequeue(out var seen));
        Assert.Equal("application/x-custom", seen.Headers["Content-Type"]);
    }

    [Fact]
    public async Task An_error_status_is_an_error_and_keeps_the_body()
    {
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 500, "broken"));
        using var operation = HttpOperation.Get(server.Url("q"));

        await operation.Send();

        Assert.Equal("HTTP/1.1 500 Internal Server Error", operation.Error);
        Assert.Equal(500, operation.ResponseCode);
        Assert.Equal("broken", operation.Text);
    }

    [Fact]
    public async Task A_refused_connection_is_an_error_naming_the_cause()
    {
        int port;
        // Port 0 lets the system pick a free port. Leaving the block closes the listener, so the
        // number is known but nothing listens there and the connection is refused.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }

        using var operation = HttpOperation.Get($"http://127.0.0.1:{port}/");
        await operation.Send();

        Assert.Contains("refused", operation.Error, StringComparison.OrdinalIgnoreCase);
        // No response head ever arrived, so the code stays 0.
        Assert.Equal(0, operation.ResponseCode);
    }

    [Fact]
    public async Task A_download_lands_only_when_complete_with_progress_at_the_announced_length()
    {
        var body = Enumerable.Range(0, 40_000).Select(i => (byte)i).ToArray();
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, body, "application/octet-stream"));
        // The folder "sub" does not exist yet, so the download has to create it.
        string dest = Path.Combine(_dir, "sub", "file.bin");
        using var operation = HttpOperation.Download(server.Url("file.bin"), dest);

        await operation.Send();

        Assert.Null(operation.Error);
        Assert.Equal(body, File.ReadAllBytes(dest));
        Assert.False(File.Exists(dest + HttpOperation.PartialSuffix));
        Assert.Equal(body.Length, operation.TotalBytes);
        Assert.Equal(body.Length, operation.DownloadedBytes);
        Assert.Equal(1f, operation.DownloadProgress);
        // The bytes of a download go to disk, so Data is null even on success.
        Assert.Null(operation.Data);
    }

    /// <summary>
    /// "status" answers 404 with a complete body. "short" announces 5000 bytes, sends 1000 and
    /// closes, so that failure shows only after a 200 has been received and part of the body may
    /// already be written.
    /// </summary>
    public static TheoryData<string> FailedDownloads => ["status", "short"];

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public async Task A_failed_download_leaves_the_old_file_and_no_partial_one(string failure)
    {
        using var server = new LoopbackHttpServer((_, stream) => failure == "status"
            ? LoopbackHttpServer.Respond(stream, 404, "missing")
            : LoopbackHttpServer.Respond(stream, 200, new byte[1000], "application/octet-stream", announcedLength: 5000));
        string dest = Path.Combine(_dir, "file.bin");
        // The old content shows whether the destination was touched: opening it for writing at the
        // start of the download would already have emptied it.
        File.WriteAllText(dest, "previous");
        using var operation = HttpOperation.Download(server.Url("file.bin"), dest);

        await operation.Send();

        Assert.NotNull(operation.Error);
        Assert.Equal("previous", File.ReadAllText(dest));
        Assert.False(File.Exists(dest + HttpOperation.PartialSuffix));
    }

    [Fact]
    public async Task A_file_url_reads_the_local_file()
    {
        string path = Path.Combine(_dir, "notice.txt");
        File.WriteAllText(path, "本地 notice");
        using var operation = HttpOperation.Get(new Uri(path).AbsoluteUri);

        await operation.Send();

        Assert.Null(operation.Error);
        Assert.Equal("本地 notice", operation.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_unsigned_certificate_passes_only_a_decision_that_accepts_it(bool withDecision)
    {
        using var certificate = LoopbackHttpServer.SelfSignedCertificate();
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, "secret"), certificate);
        using var operation = HttpOperation.Get(server.Url("q"));
        if (withDecision)
        {
            // Accepts just the certificate this server presents, by comparing hashes; a null
            // certificate compares as null and is refused.
            operation.CertificateDecision = (_, presented, _, _) => presented?.GetCertHashString() == certificate.GetCertHashString();
        }

        await operation.Send();

        Assert.Equal(withDecision, operation.Error == null);
        if (withDecision)
        {
            Assert.Equal("secret", operation.Text);
        }
    }

    [Fact]
    public async Task Abort_ends_a_stalled_request_with_an_error()
    {
        using var release = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async (_, stream) =>
        {
            // The head promises 10 bytes and none follow, so the client has a status while its
            // read of the body cannot finish.
            await LoopbackHttpServer.WriteHead(stream, 200, "text/plain", 10);
            await release.WaitAsync(TimeSpan.FromSeconds(10));
        });
        using var operation = HttpOperation.Get(server.Url("slow"));
        var sent = operation.Send();
        // A code other than 0 shows that the head has arrived, so Abort hits the operation while
        // it waits for the body, not while it connects.
        while (operation.ResponseCode == 0)
        {
            await Task.Delay(5);
        }

        operation.Abort();
        // Send must end before the handler is released. Released earlier, the handler would return
        // and close the connection, and the error could come from the broken body instead of from
        // Abort.
        await sent;
        release.Release();

        Assert.Equal("Request aborted", operation.Error);
    }
}
