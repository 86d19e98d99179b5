/*
 * Exercises the blocking HTTP client against a real server on the loopback interface. Each test
 * gives LoopbackHttpServer a handler that answers, stalls or sends an error status, then calls Get
 * or Send on the test's own thread and inspects the response or the exception. The server queues
 * the requests it receives, which lets tests check what was sent or that nothing arrived. Handlers
 * that stall wait on a semaphore, which the test releases once it has seen the timeout.
 */
using System.Net.Http;
using System.Text;
using Moonhost.Engine;
using Moonhost.Engine.Http;
using Moonhost.Tests.Http;

namespace Moonhost.Engine.Tests.Http;

public sealed class BlockingHttpClientTests
{
    [Fact]
    public void The_body_is_read_in_parts_up_to_its_announced_length()
    {
        // The length is no multiple of the 1000-byte buffer, so the last part is a short one. The
        // values differ from byte to byte, so lost or shifted parts would show.
        var body = Enumerable.Range(0, 12_345).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, body, "application/octet-stream"));

        using var response = BlockingHttpClient.Get(server.Url("b"), 5000, 5000);
        var received = new MemoryStream();
        var buffer = new byte[1000];
        int read;
        // A read may return fewer bytes than asked for, so only that many are copied; zero marks
        // the end of the body.
        while ((read = response.Read(buffer, 0, buffer.Length)) > 0)
        {
            Assert.InRange(read, 1, buffer.Length);
            received.Write(buffer, 0, read);
        }

        Assert.Equal(body.Length, response.ContentLength);
        Assert.Equal(body, received.ToArray());
    }

    [Fact]
    public void An_error_status_throws_with_the_status_line()
    {
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 404, "no"));

        // Get itself throws, so no response is handed out for an error status, and the message is
        // the status line without the body's "no".
        var error = Assert.Throws<HttpRequestException>(() => BlockingHttpClient.Get(server.Url("b"), 5000, 5000));

        Assert.Equal("HTTP/1.1 404 Not Found", error.Message);
    }

    [Fact]
    public void A_read_that_gets_nothing_within_the_read_timeout_throws()
    {
        using var release = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async (_, stream) =>
        {
            // The headers promise 100 bytes that never come. Get can therefore return, and the
            // wait falls on the first Read, which has only 200 ms.
            await LoopbackHttpServer.WriteHead(stream, 200, "application/octet-stream", 100);
            // The ten seconds bound the wait, so a failing test cannot leave the handler hanging.
            await release.WaitAsync(TimeSpan.FromSeconds(10));
        });

        using var response = BlockingHttpClient.Get(server.Url("b"), 5000, 200);
        Assert.Throws<TimeoutException>(() => response.Read(new byte[10], 0, 10));
        release.Release();
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("PATCH")]
    public void A_send_carries_its_method_headers_content_type_and_body(string method)
    {
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, "answer ü"));
        var send = new BlockingHttpRequest(server.Url("fight/report"))
        {
            Method = method,
            Body = Encoding.UTF8.GetBytes("{\"rounds\": 3}"),
            ContentType = "application/json; charset=utf-8",
            TimeoutMilliseconds = 5000,
            ReadTimeoutMilliseconds = 5000,
        };
        send.AddHeader("Accept", "text/plain");
        send.AddHeader("User-Agent", "moonhost-fight/1");
        send.AddHeader("Referer", "http://127.0.0.1/game");

        using var response = BlockingHttpClient.Send(send);

        // The argument is the most bytes accepted. The text has 8 characters but 9 bytes, because
        // ü takes two in UTF-8.
        Assert.Equal("answer ü", Encoding.UTF8.GetString(response.ReadToEnd(1000)));
        Assert.True(server.Requests.TryDequeue(out var got));
        Assert.Equal(method, got.Method);
        Assert.Equal("/fight/report", got.Path);
        Assert.Equal("{\"rounds\": 3}", got.BodyText);
        Assert.Equal("application/json; charset=utf-8", got.Headers["Content-Type"]);
        Assert.Equal("text/plain", got.Headers["Accept"]);
        Assert.Equal("moonhost-fight/1", got.Headers["User-Agent"]);
        Assert.Equal("http://127.0.0.1/game", got.Headers["Referer"]);
    }

    /// <summary>
    /// Each entry pairs a description, shown when the test fails, with a change that spoils an
    /// otherwise valid request. The bad content type comes with a body because the type describes
    /// one.
    /// </summary>
    public static TheoryData<string, Action<BlockingHttpRequest>> Unsendable => new()
    {
        { "a method that is no token", r => r.Method = "GE T" },
        { "a header value with a line break", r => r.AddHeader("User-Agent", "a\r\nX-Injected: 1") },
        { "a content type that does not parse", r => { r.Body = [1]; r.ContentType = "not a type"; } },
        { "a header that belongs to the body", r => r.AddHeader("Content-Type", "text/plain") },
    };

    [Theory]
    [MemberData(nameof(Unsendable))]
    public void A_request_that_cannot_go_on_the_wire_throws_before_anything_is_sent(string what, Action<BlockingHttpRequest> spoil)
    {
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, "ok"));
        var send = new BlockingHttpRequest(server.Url("x")) { TimeoutMilliseconds = 5000 };
        // This runs outside the assertion, so AddHeader and the setters must accept the bad
        // values; the exception has to come from Send.
        spoil(send);

        // The exception types differ between cases, so any will do. Dispose closes the response
        // should a send succeed after all.
        Assert.ThrowsAny<Exception>(() => BlockingHttpClient.Send(send).Dispose());
        Assert.True(server.Requests.IsEmpty, what);
    }

    [Fact]
    public void A_server_that_sends_no_headers_within_the_timeout_ends_the_send_with_a_timeout()
    {
        using var release = new SemaphoreSlim(0);
        // The handler writes nothing at all, so here the wait for the headers runs out, not a read
        // of the body.
        using var server = new LoopbackHttpServer(async (_, _) => await release.WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Throws<TimeoutException>(() => BlockingHttpClient.Send(new BlockingHttpRequest(server.Url("x")) { Method = "POST", Body = [], TimeoutMilliseconds = 200 }));
        release.Release();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_over_the_limit_is_refused_whether_or_not_its_length_was_announced(bool announced)
    {
        var body = new byte[5000];
        // Null lets Respond announce the length and -1 leaves it out, so in the second case the
        // reader learns the size only by counting.
        using var server = new LoopbackHttpServer((_, stream) =>
            LoopbackHttpServer.Respond(stream, 200, body, "application/octet-stream", announced ? null : -1));

        using var response = BlockingHttpClient.Send(new BlockingHttpRequest(server.Url("big")) { TimeoutMilliseconds = 5000, ReadTimeoutMilliseconds = 5000 });

        // The limit is one byte below the body's 5000, so going over by a single byte is enough to
        // throw.
        Assert.Throws<InvalidDataException>(() => response.ReadToEnd(4999));
    }
}
