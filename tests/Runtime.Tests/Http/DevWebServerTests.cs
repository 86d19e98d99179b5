/*
 * Runs a DevWebServer on a free port over a temporary folder and calls it through the engine's own
 * HttpOperation client. The constructor writes one sample file before it starts the server, and
 * each test then sends requests to BaseUrl and compares the answers. Dispose stops the server and
 * deletes the folder.
 */
using System.Text;
using System.Text.Json;
using Moonhost.DevServer.Http;
using Moonhost.Engine;
using Moonhost.Engine.Http;

namespace Moonhost.Runtime.Tests.Http;

public sealed class DevWebServerTests : IDisposable
{
    private readonly string _files = Directory.CreateTempSubdirectory("moonhost-web-").FullName;
    private readonly DevWebServer _server;

    public DevWebServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_files, "ab"));
        // The cast wraps at 256, so the 3000 bytes count from 0 to 255 again and again and end at
        // 183.
        File.WriteAllBytes(Path.Combine(_files, "ab", "one.ab"), Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray());
        // Port 0 lets the system pick a free port, so requests must be built from BaseUrl.
        _server = new DevWebServer(0, "{\"title\":\"hello\"}", _files);
        _server.Start();
    }

    public void Dispose()
    {
        // The server goes first, so it no longer serves from the folder when that is deleted.
        _server.Dispose();
        Directory.Delete(_files, recursive: true);
    }

    /// <summary>
    /// The files.txt line holds path, length and CRC-32, with the checksum written as a signed int,
    /// so it can be negative.
    /// </summary>
    public static TheoryData<string, string> Exchanges => new()
    {
        // request, what the answer holds
        { "GET notice", "{\"title\":\"hello\"}" },
        { "POST echo/form", "{\"fields\":{\"name\":\"a b\",\"n\":\"2\"},\"headers\":{\"X-Game\":\"starter\"}}" },
        { "POST echo/raw", "{\"contentType\":\"application/json; charset=utf-8\",\"body\":\"{\\\"k\\\":1}\",\"headers\":{\"X-Game\":\"starter\"}}" },
        { "GET files.txt", "ab/one.ab 3000 " + unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray())) + "\n" },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public async Task The_endpoints_answer_what_the_sample_and_the_tests_expect(string exchange, string expected)
    {
        var form = new HttpForm();
        form.AddField("name", "a b");
        form.AddField("n", "2");
        using var operation = exchange switch
        {
            "POST echo/form" => HttpOperation.Post(_server.BaseUrl + "echo/form", form),
            "POST echo/raw" => HttpOperation.Post(_server.BaseUrl + "echo/raw", "{\"k\":1}"u8.ToArray(), "application/json; charset=utf-8"),
            _ => HttpOperation.Get(_server.BaseUrl + exchange.Split(' ')[1]),
        };
        operation.SetRequestHeader("X-Game", "starter");

        await operation.Send();

        Assert.Null(operation.Error);
        if (expected.StartsWith('{'))
        {
            // Parsing and writing both sides again takes spacing out of the comparison; the order
            // of the properties still counts.
            Assert.Equal(JsonSerializer.Serialize(JsonDocument.Parse(expected)), JsonSerializer.Serialize(JsonDocument.Parse(operation.Text!)));
        }
        else
        {
            Assert.Equal(expected, operation.Text);
        }
    }

    [Fact]
    public async Task Files_download_with_their_length_and_a_missing_one_is_not_found()
    {
        // The copy lands in the served root, outside the "ab" folder, so it cannot overwrite the
        // source it is compared with.
        string dest = Path.Combine(_files, "copy.bin");
        using var download = HttpOperation.Download(_server.BaseUrl + "files/ab/one.ab", dest);
        using var missing = HttpOperation.Get(_server.BaseUrl + "files/ab/none.ab");

        // Both requests are in flight together, so the failing one must not disturb the download.
        await Task.WhenAll(download.Send(), missing.Send());

        Assert.Null(download.Error);
        Assert.Equal(3000, download.TotalBytes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_files, "ab", "one.ab")), File.ReadAllBytes(dest));
        Assert.Equal(404, missing.ResponseCode);
    }
}
