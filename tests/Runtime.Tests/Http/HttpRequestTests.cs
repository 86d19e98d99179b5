/*
 * Calls the script-facing HttpRequest functions from Lua and checks both ends: what the loopback
 * server received and what the callback got. Each script stores its result in a global, got or
 * done, and the test steps the host until it is set. The server echoes method and body, except on
 * two paths that answer with an error status. A fresh host and server are made for each test.
 */
using System.Web;
using global::Http;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Tests.Http;

namespace Moonhost.Runtime.Tests.Http;

[Collection(ProcessStateCollection.Name)]
public sealed class HttpRequestTests : IDisposable
{
    private readonly HttpTestHost _host = new();
    private readonly LoopbackHttpServer _server;

    public HttpRequestTests()
    {
        _server = new LoopbackHttpServer((request, stream) => request.Path switch
        {
            "/fail" => LoopbackHttpServer.Respond(stream, 500, "server trouble"),
            "/missing" => LoopbackHttpServer.Respond(stream, 404, "no"),
            _ => LoopbackHttpServer.Respond(stream, 200, "echo " + request.Method + " " + request.BodyText),
        });
        _host.Run("HTTP = CS.Http.HttpRequest; url = '" + _server.Url("") + "'");
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A table becomes a form, where 2.5 is sent as 2; a string becomes JSON or plain text
    /// depending on the function. The empty content type of the GET row is not compared.
    /// </summary>
    public static TheoryData<string, string, string?> Requests => new()
    {
        // call (header table h, callback cb), content type the server sees, body
        { "HTTP.GetText(url .. 'q', h, cb)", "", null },
        { "HTTP.GetTextByPost(url .. 'q', h, { name = 'a b', n = 2.5 }, cb)", "application/x-www-form-urlencoded", "name=a b&n=2" },
        { "HTTP.GetTextByPost(url .. 'q', h, '{\"k\":\"值\"}', cb)", "application/json; charset=utf-8", "{\"k\":\"值\"}" },
        { "HTTP.GetTextByPostText(url .. 'q', h, 'plain 值', cb)", "text/plain; charset=utf-8", "plain 值" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_send_the_string_headers_of_the_table_and_log_the_others(string call, string contentType, string? body)
    {
        // Of the three headers only X-Game has a string for both key and value. The other two
        // cover a number as value and a number as key.
        _host.Run("h = { ['X-Game'] = 'starter', ['X-Count'] = 5, [7] = 'seven' }; got = nil\n"
            + "cb = function(err, text) got = { err = err, text = text } end\n" + call);
        _host.StepUntil("got ~= nil");

        Assert.True(_server.Requests.TryDequeue(out var seen));
        Assert.Equal("starter", seen.Headers["X-Game"]);
        Assert.False(seen.Headers.ContainsKey("X-Count"));
        // The bad entries are logged and skipped; the request itself still goes out.
        Assert.Contains("SetReqHeader not support valType LUA_TNUMBER", _host.Lua.Errors);
        Assert.Contains("SetReqHeader not support keyType LUA_TNUMBER", _host.Lua.Errors);
        if (body == null)
        {
            Assert.Equal("GET", seen.Method);
        }
        else
        {
            Assert.Equal("POST", seen.Method);
            Assert.Equal(contentType, seen.Headers["Content-Type"]);
            Assert.Equal(Canonical(body, contentType), Canonical(seen.BodyText, contentType));
        }

        // The echo is built from what the server read, so this also checks that non-ASCII text
        // survives both directions.
        Assert.Equal([null, "echo " + seen.Method + " " + seen.BodyText], _host.Run("return got.err, got.text"));
    }

    [Fact]
    public void An_error_status_reaches_the_callback_with_the_url_and_address()
    {
        // The header table may be nil, and on an error status the callback gets the message but no
        // text, not even the server's body.
        _host.Run("got = nil; HTTP.GetText(url .. 'fail', nil, function(err, text) got = { err = err, text = text } end)");
        _host.StepUntil("got ~= nil");

        Assert.Equal([$"Load:{_server.Url("fail")} ip:127.0.0.1 error:HTTP/1.1 500 Internal Server Error", null], _host.Run("return got.err, got.text"));
        var runner = Moonhost.Engine.Objects.SceneObject.Find(HttpRequestComp.ObjectName)?.GetComponent<HttpRequestComp>();
        Assert.NotNull(runner);
        // A failed request must leave the runner's count too, or it would be taken for one still
        // running.
        Assert.Equal(0, runner.RunningCount);
    }

    [Fact]
    public void Closing_certificate_verification_still_rejects_an_unsigned_certificate()
    {
        using var certificate = LoopbackHttpServer.SelfSignedCertificate();
        using var tls = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, "secret"), certificate);
        // This test supplies no certificate decision of its own, so the flag alone must not let
        // the self-signed certificate through.
        HttpRequest.CloseCertificateVerify = true;

        _host.Run($"got = nil; HTTP.GetText('{tls.Url("q")}', nil, function(err, text) got = {{ err = err, text = text }} end)");
        _host.StepUntil("got ~= nil");

        var result = _host.Run("return got.err, got.text");
        // Only the start is fixed; the rest is the error text of the failed TLS handshake.
        Assert.StartsWith($"Load:{tls.Url("q")} ip:127.0.0.1 error:", (string)result[0]!);
        Assert.Null(result[1]);
    }

    [Fact]
    public void GetText_of_a_path_under_the_data_root_reads_the_local_file()
    {
        // A bare path with no URL scheme, lying under the data root, is what selects the local
        // read.
        string path = Path.Combine(_host.DataRoot, "notes", "notice.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "本地公告");

        _host.Run($"got = nil; HTTP.GetText('{path}', nil, function(err, text) got = {{ err = err, text = text }} end)");
        _host.StepUntil("got ~= nil");

        Assert.Equal([null, "本地公告"], _host.Run("return got.err, got.text"));
        // Proves that the text came from disk and no request was sent to the server.
        Assert.Empty(_server.Requests);
    }

    [Theory]
    [InlineData("file.bin", null)]
    [InlineData("missing", "HTTP/1.1 404 Not Found")]
    public void DownloadFile_hands_out_its_request_and_reports_the_outcome(string path, string? engineError)
    {
        string dest = Path.Combine(_host.DataRoot, "dl", "file.bin");
        // The comparison runs in the same script right after the call, so the first callback must
        // already have run before DownloadFile returns.
        _host.Run($$"""
            done, seenUrl, handle = false, nil, nil
            local returned = HTTP.DownloadFile(url .. '{{path}}', '{{dest}}',
              function(u, h) seenUrl, handle = u, h end,
              function(err) done, failure = true, err end)
            sameHandle = returned == handle
            """);
        _host.StepUntil("done");

        var result = _host.Run("return failure, seenUrl, sameHandle, handle.IsDone, handle.DownloadProgress");
        Assert.Equal(_server.Url(path), result[1]);
        Assert.Equal(true, result[2]);
        Assert.Equal(true, result[3]);
        if (engineError == null)
        {
            Assert.Null(result[0]);
            Assert.Equal(1.0, result[4]);
            // The text ends in a space because the echo puts the body after it and a GET has none.
            Assert.Equal("echo GET ", File.ReadAllText(dest));
        }
        else
        {
            Assert.Equal($"Download:{_server.Url(path)} ip:127.0.0.1 error:{engineError}", result[0]);
            // The body of an error answer must not be left behind as if it were the file.
            Assert.False(File.Exists(dest));
        }
    }

    /// <summary>Forms compare as field sets: the table's traversal order is Lua's own.</summary>
    private static string Canonical(string body, string contentType)
    {
        // JSON and plain text are compared as they stand, so each character counts.
        if (!contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal))
        {
            return body;
        }

        // Parsing undoes the form encoding and sorting removes the order: "name=a+b&n=2" and
        // "n=2&name=a b" both become "n=2&name=a b".
        var fields = HttpUtility.ParseQueryString(body);
        return string.Join("&", fields.AllKeys.Order().Select(k => k + "=" + fields[k]));
    }
}
