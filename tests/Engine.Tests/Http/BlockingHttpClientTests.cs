using System.Net.Http;
using Moonhost.Engine;
using Moonhost.Tests.Http;

namespace Moonhost.Engine.Tests.Http;

public sealed class BlockingHttpClientTests
{
    [Fact]
    public void The_body_is_read_in_parts_up_to_its_announced_length()
    {
        var body = Enumerable.Range(0, 12_345).Select(i => (byte)(i * 7)).ToArray();
        using var server = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, body, "application/octet-stream"));

        using var response = BlockingHttpClient.Get(server.Url("b"), 5000, 5000);
        var received = new MemoryStream();
        var buffer = new byte[1000];
        int read;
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

        var error = Assert.Throws<HttpRequestException>(() => BlockingHttpClient.Get(server.Url("b"), 5000, 5000));

        Assert.Equal("HTTP/1.1 404 Not Found", error.Message);
    }

    [Fact]
    public void A_read_that_gets_nothing_within_the_read_timeout_throws()
    {
        using var release = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async (_, stream) =>
        {
            await LoopbackHttpServer.WriteHead(stream, 200, "application/octet-stream", 100);
            await release.WaitAsync(TimeSpan.FromSeconds(10));
        });

        using var response = BlockingHttpClient.Get(server.Url("b"), 5000, 200);
        Assert.Throws<TimeoutException>(() => response.Read(new byte[10], 0, 10));
        release.Release();
    }
}
