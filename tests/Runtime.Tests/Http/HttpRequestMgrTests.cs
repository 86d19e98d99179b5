/*
 * Drives the downloads of HttpRequestMgr from Lua scripts, as a game script would, against a
 * loopback server. The server's paths send a whole body, a short one, one without a length, or one
 * in two halves. A test starts a download, steps the host until Lua globals such as done or req
 * show the wanted state, then checks the failure text and the files on disk. The manager and
 * DownloadWorker keep static state, hence the shared collection and the resets in Dispose.
 */
using global::Http;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Tests.Http;

namespace Moonhost.Runtime.Tests.Http;

[Collection(ProcessStateCollection.Name)]
public sealed class HttpRequestMgrTests : IDisposable
{
    private const int Announced = 20_000;

    private readonly HttpTestHost _host = new();
    /// <summary>
    /// Starts at zero, so the second half of "/halves" stays back until a test releases it.
    /// </summary>
    private readonly SemaphoreSlim _secondHalf = new(0);
    /// <summary>
    /// The values start 7, 38, 69 and repeat only every 256 bytes, so lost or shifted data shows up
    /// in a comparison.
    /// </summary>
    private readonly byte[] _body = Enumerable.Range(0, Announced).Select(i => (byte)(i * 31 + 7)).ToArray();
    private readonly LoopbackHttpServer _server;

    public HttpRequestMgrTests()
    {
        _server = new LoopbackHttpServer(async (request, stream) =>
        {
            switch (request.Path)
            {
                case "/whole":
                    await LoopbackHttpServer.Respond(stream, 200, _body, "application/octet-stream");
                    break;
                case "/short":
                    // Announces 5000 bytes but sends 1000, so the client sees the stream end
                    // early.
                    await LoopbackHttpServer.Respond(stream, 200, _body[..1000], "application/octet-stream", announcedLength: 5000);
                    break;
                case "/unannounced":
                    // A length of -1 makes the answer go out without a Content-Length, which the
                    // manager reports as an error.
                    await LoopbackHttpServer.Respond(stream, 200, _body, "application/octet-stream", announcedLength: -1);
                    break;
                case "/halves":
                    // The second half waits for the test, so it can look at the download midway.
                    await LoopbackHttpServer.WriteHead(stream, 200, "application/octet-stream", _body.Length);
                    await stream.WriteAsync(_body.AsMemory(0, Announced / 2));
                    await stream.FlushAsync();
                    // The time limit keeps the handler from waiting forever when a test fails
                    // before its release.
                    await _secondHalf.WaitAsync(TimeSpan.FromSeconds(20));
                    await stream.WriteAsync(_body.AsMemory(Announced / 2));
                    break;
            }
        });
        // These globals live in the host's Lua state; later scripts use MGR and url without
        // setting them again.
        _host.Run("MGR = CS.Http.HttpRequestMgr; url = '" + _server.Url("") + "'");
    }

    private string Dest => Path.Combine(_host.DataRoot, "a", "b.bin");

    public void Dispose()
    {
        // Lets go of any handler still waiting for the second half before the server is shut down;
        // spare releases do no harm.
        _secondHalf.Release(10);
        _server.Dispose();
        _host.Dispose();
        // The clock and the sleep are static hooks, so a replacement left in place would change
        // the timing of later tests.
        DownloadWorker.Milliseconds = DownloadWorker.DefaultMilliseconds;
        DownloadWorker.Sleep = Thread.Sleep;
    }

    [Fact]
    public void A_download_in_generation_3_writes_its_dl3_file_and_renames_it_once_checked()
    {
        // Start calls MGR.Init, which moves the index on from 2 to 3, and that number ends up in
        // the name of the partial file.
        HttpRequestMgr.runIndex = 2;
        int crc = Crc(_body);
        Start("halves", crc);
        // The request object arrives through a callback, so the script tests it for nil before
        // reading its progress.
        _host.StepUntil($"req ~= nil and req.downloadedBytes >= {Announced / 2}");

        // Midway only the partial file exists, so nobody can take half a download for the finished
        // file.
        Assert.True(File.Exists(Dest + ".dl3"));
        Assert.False(File.Exists(Dest));
        Assert.Equal((long)Announced, _host.Run("return req.totalBytes")[0]);

        _secondHalf.Release();
        _host.StepUntil("done");

        Assert.Null(_host.Run("return failure")[0]);
        Assert.Equal(_body, File.ReadAllBytes(Dest));
        Assert.False(File.Exists(Dest + ".dl3"));
        Assert.Empty(HttpRequestMgr.requests!);
    }

    /// <summary>
    /// A checksum of 0 turns the check off, which is why "whole" lands with it. A missing or unmet
    /// length fails even then.
    /// </summary>
    public static TheoryData<string, string, string?> Outcomes => new()
    {
        // path, crc ("right", "zero", "wrong"), error text ({url}, {crc}, {bad} filled in)
        { "whole", "right", null },
        { "whole", "zero", null },
        { "whole", "wrong", "crc check failed url {url} fileCRC {crc} crc {bad} ip:127.0.0.1" },
        { "short", "zero", "download {url} len error fileLenght 1000 streamLenght 5000 receivedLen 1000 content {hex} ip:127.0.0.1" },
        { "unannounced", "zero", "download {url} no content length ip:127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_download_lands_only_when_its_length_and_checksum_hold(string path, string crcKind, string? error)
    {
        int crc = Crc(_body);
        // XOR with a nonzero value always changes the number, so this can never equal the right
        // checksum.
        int bad = crc ^ 0x5A5A;
        Start(path, crcKind switch { "right" => crc, "zero" => 0, _ => bad });
        _host.StepUntil("done");

        // The error for a short body quotes the first and last 32 of the 1000 bytes received; the
        // other cases have no {hex} to fill in.
        string hex = BitConverter.ToString(_body, 0, 32) + "-" + BitConverter.ToString(_body, 1000 - 32, 32);
        Assert.Equal(
            error?.Replace("{url}", _server.Url(path)).Replace("{crc}", crc.ToString()).Replace("{bad}", bad.ToString()).Replace("{hex}", hex),
            _host.Run("return failure")[0]);
        Assert.Equal(error == null, File.Exists(Dest));
        // The partial file must be gone either way: renamed on success, deleted on failure.
        Assert.False(File.Exists(Dest + ".dl" + HttpRequestMgr.runIndex));
    }

    [Theory]
    [InlineData("abort", "abort by login ip:127.0.0.1")]
    [InlineData("uninit", "download cancelled")]
    public void A_download_stopped_midway_reports_why_and_leaves_no_file(string stop, string expected)
    {
        Start("halves", 0);
        _host.StepUntil($"req ~= nil and req.downloadedBytes >= {Announced / 2}");

        if (stop == "abort")
        {
            _host.Run("req.abort = true");
        }
        else
        {
            _host.Run("MGR.UnInit()");
        }

        // The manager gets its turn while half the body is still held back, so the download cannot
        // have completed before the stop is handled.
        HttpRequestMgr.Update();
        _secondHalf.Release();
        _host.StepUntil("done");

        Assert.Equal(expected, _host.Run("return failure")[0]);
        Assert.False(File.Exists(Dest));
        // An empty folder rules out the partial file as well, whatever its generation number.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Dest)!));
    }

    [Fact]
    public void A_second_download_to_a_file_being_downloaded_is_refused_and_the_first_goes_on()
    {
        Start("halves", 0);
        _host.Run($"second = nil; MGR.DownloadFile(url .. 'whole', '{Dest}', 0, 0, nil, function(err) second = err end)");
        // The refusal comes through the callback while the first download is still held midway.
        _host.StepUntil("second ~= nil");

        Assert.Equal($"download {_server.Url("whole")} refused: {Dest} is already being downloaded", _host.Run("return second")[0]);
        _secondHalf.Release();
        _host.StepUntil("done");
        Assert.Null(_host.Run("return failure")[0]);
        Assert.Equal(_body, File.ReadAllBytes(Dest));
    }

    /// <summary>
    /// At 51200 a chunk is due after 100 ms and took 30, leaving a sleep of 70. At 10240, a fifth
    /// of the speed, it is due after 500 ms, leaving 470. A speed of 0 means no limit and no sleep.
    /// </summary>
    [Theory]
    [InlineData(51200, new[] { 70, 70, 70 })]
    [InlineData(10240, new[] { 470, 470, 470 })]
    [InlineData(0, new int[0])]
    public void The_speed_limit_sleeps_after_each_chunk_for_what_the_chunk_had_left(int speed, int[] expected)
    {
        // Each chunk takes 30 ms on this clock; the 100 bytes at the end are due before that.
        long now = 0;
        // Time moves only when the clock is read, so the expected sleeps depend on how many
        // readings the worker takes per chunk.
        DownloadWorker.Milliseconds = () => now += 30;
        var sleeps = new List<int>();
        // Records the requested sleep and returns at once, which keeps the test fast and the
        // numbers exact.
        DownloadWorker.Sleep = sleeps.Add;
        // A plain file path is accepted as the source, so the speed test needs no network.
        string source = Path.Combine(_host.DataRoot, "source.bin");
        File.WriteAllBytes(source, new byte[3 * DownloadWorker.ChunkSize + 100]);

        _host.Run($"done = false; MGR.Init(); MGR.DownloadFile('{source}', '{Dest}', 0, {speed}, nil, function(err) done, failure = true, err end)");
        _host.StepUntil("done");

        Assert.Null(_host.Run("return failure")[0]);
        Assert.Equal(expected, sleeps);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_https_download_uses_the_host_certificate_decision_only_while_verification_is_closed(bool closed, bool decisionAccepts)
    {
        // Standard validation rejects the unsigned certificate, so only the host's decision can let it land.
        bool expectLanded = closed && decisionAccepts;
        using var certificate = LoopbackHttpServer.SelfSignedCertificate();
        using var tls = new LoopbackHttpServer((_, stream) => LoopbackHttpServer.Respond(stream, 200, _body, "application/octet-stream"), certificate);
        HttpRequest.CloseCertificateVerify = closed;
        // Comparing hashes ties the decision to this test's certificate, so accepting also proves
        // that the right one was presented.
        HttpRequestMgr.RCVC = (_, presented, _, _) => decisionAccepts && presented?.GetCertHashString() == certificate.GetCertHashString();

        _host.Run($"MGR.Init(); done = false; MGR.DownloadFile('{tls.Url("whole")}', '{Dest}', 0, 0, nil, function(err) done, failure = true, err end)");
        _host.StepUntil("done");

        var failure = _host.Run("return failure")[0] as string;
        Assert.Equal(expectLanded, failure == null);
        Assert.Equal(expectLanded, File.Exists(Dest));
        if (!expectLanded)
        {
            // The first part of the text depends on the platform's TLS error, so only the address
            // added at the end is checked.
            Assert.EndsWith(" ip:127.0.0.1", failure);
        }
    }

    [Fact]
    public void Scripts_cannot_make_the_certificate_decision_a_Lua_function()
    {
        var standard = HttpRequestMgr.RCVC;

        // pcall turns the refused assignment into a false result and a message, so the test can
        // read the error.
        var result = _host.Run("return pcall(function() MGR.RCVC = function() return true end end)");

        Assert.Equal(false, result[0]);
        Assert.Contains("HttpRequestMgr.RCVC cannot be a Lua function", (string)result[1]!);
        Assert.Same(standard, HttpRequestMgr.RCVC);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_download_still_ends()
    {
        // The script sets done before it raises the error; the other way round the wait below
        // would never end.
        _host.Run($"MGR.Init(); done = false; MGR.DownloadFile(url .. 'whole', '{Dest}', 0, 0, nil, function(err) done = true; error('callback broke') end)");
        _host.StepUntil("done");
        // One more engine step gives the callback's error time to reach the log.
        TestEngine.Step();

        Assert.Contains(_host.Lua.Errors, e => e.Contains("callback broke"));
        Assert.Empty(HttpRequestMgr.requests!);
    }

    /// <summary>
    /// Lua passes the checksum as a signed int, so values with the top bit set wrap to negative
    /// numbers here.
    /// </summary>
    private static int Crc(byte[] bytes) => unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(bytes));

    /// <summary>
    /// Initialises the manager, then starts a background download without a speed limit. The first
    /// callback stores the request in req, the second sets done and failure, which the tests poll
    /// and read.
    /// </summary>
    private void Start(string path, int crc) => _host.Run($$"""
        MGR.Init()
        done, req = false, nil
        CS.Http.HttpRequest.BGDownloadFile(url .. '{{path}}', '{{Dest}}', {{crc}}, 0,
          function(u, r) req = r end,
          function(err) done, failure = true, err end)
        """);
}
