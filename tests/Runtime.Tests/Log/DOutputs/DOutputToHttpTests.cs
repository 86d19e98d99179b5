/*
 * Checks the upload of log records over HTTP against a server on the loopback address. Output and
 * BattleLog only queue a record, Update hands the queue to an upload thread, and that thread posts
 * one record after another, so a test must call Update before it waits for a request or for
 * FinishedPosts. The clock and the time since start are both set by the test, which makes the time
 * fields and the per-minute limit predictable. Limits apply when a record is offered: a record
 * refused then is dropped for good and not counted.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using global::Log;
using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Log.DOutputs;

[Collection(ProcessStateCollection.Name)]
public sealed class DOutputToHttpTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 6, 0, 0, TimeSpan.Zero);
    private static readonly long StartMs = Start.ToUnixTimeMilliseconds();

    private readonly FixedTime _time = new(Start, TimeSpan.Zero);
    private readonly LoopbackLogServer _server = new();
    /// <summary>
    /// The loop reads this through a delegate, so a test can change it after construction.
    /// </summary>
    private double _realtimeSeconds = 1.5;
    private readonly EngineLoop _loop;
    private readonly DOutputToHttp _uploader;

    /// <summary>
    /// The address is set after the resets and before any record is sent. The uploader is built
    /// while the clock stands at Start, and that moment becomes the "stime" of its records.
    /// </summary>
    public DOutputToHttpTests()
    {
        TestEngine.Reset();
        D.ResetForTests();
        _loop = new EngineLoop(new EngineOptions { DataDirectory = TestEngine.DataDirectory, Version = "1.2.3", RealtimeSource = () => _realtimeSeconds });
        DOutputToHttp.httpServer = _server.BaseAddress;
        _uploader = new DOutputToHttp(_time) { playerID = "p1", resVersion = "r7" };
    }

    public void Dispose()
    {
        // The upload thread is stopped before the server goes away, so no post is under way
        // against a closed server.
        _uploader.Quit();

        // Failed posts leave warnings from the upload thread; they are raised here, not in a later test.
        TestEngine.Step();
        _server.Dispose();
        D.ResetForTests();
        TestEngine.Reset();
    }

    private static string Inflate(byte[] body)
    {
        // DeflateStream reads raw DEFLATE without a zlib or gzip header, so a body with such a
        // header would not inflate here.
        using var inflater = new DeflateStream(new MemoryStream(body), CompressionMode.Decompress);
        using var text = new StreamReader(inflater, Encoding.UTF8);
        return text.ReadToEnd();
    }

    private static string DeviceInfo(EngineLoop loop) => loop.AppInfo.DeviceModel + "|Desktop";

    private static string Ms(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Failed posts count as finished too, so this also works when the server cannot be reached.
    /// </summary>
    private void WaitForFinishedPosts(int count)
    {
        Assert.True(SpinWait.SpinUntil(() => _uploader.FinishedPosts >= count, TimeSpan.FromSeconds(30)), "the upload thread did not finish its posts");
    }

    [Fact]
    public void A_compressed_record_is_raw_DEFLATE_of_the_eight_members_in_order_with_the_log_on_one_line()
    {
        _realtimeSeconds = 12_345.678;
        _time.UtcNow = Start.AddSeconds(90);

        _uploader.Output(0, "a\tb\nc 错误\"");
        _uploader.Update();
        var request = _server.Next();

        Assert.Equal(("POST", "/logCompress", "application/octet-stream"), (request.Method, request.Path, request.ContentType));
        // 0x78 is the usual first byte of a zlib header, which must be absent.
        Assert.NotEqual(0x78, request.Body[0]);
        // A tab becomes four spaces and a line break becomes a tab, which JSON then writes as
        // "\t". "ctime" follows the moved clock, 90 seconds after Start, while "stime" keeps the
        // moment of construction.
        Assert.Equal(
            "{\"playerID\":\"p1\",\"mid\":\"\",\"minfo\":" + JsonSerializer.Serialize(DeviceInfo(_loop))
            + ",\"ctime\":\"" + Ms(StartMs + 90_000) + "_1.234568E+07\",\"stime\":\"" + Ms(StartMs)
            + "\",\"version\":\"1.2.3\",\"resVersion\":\"r7\",\"log\":\"a    b\\tc 错误\\\"\"}",
            Inflate(request.Body));
    }

    [Fact]
    public void A_plain_record_is_a_form_with_every_value_encoded()
    {
        DOutputToHttp.useCompressMode = false;
        _uploader.playerID = "a b&c";

        _uploader.Output(4, "x ~é*'\tline\n");
        _uploader.Update();
        var request = _server.Next();

        Assert.Equal(("POST", "/log", "application/x-www-form-urlencoded"), (request.Method, request.Path, request.ContentType));
        // The log has the same replacements before it is encoded: the tab shows as four plus signs
        // and the final line break as %09. 1.5 seconds since start gives the "_1500".
        Assert.Equal(
            "playerid=a+b%26c&mid=&minfo=" + UploadEncoding.UrlEncode(DeviceInfo(_loop))
            + "&ctime=" + Ms(StartMs) + "_1500&stime=" + Ms(StartMs) + "&cver=1.2.3_r7&clog=x+%7e%c3%a9*%27++++line%09",
            request.Text);
    }

    /// <summary>
    /// Encoding works on UTF-8 bytes, so "é" becomes two escapes. A space turns into a plus sign,
    /// which is why a real plus must be escaped, as in the exponent of a time. Null gives an empty
    /// value.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("~", "%7e")]
    [InlineData("é", "%c3%a9")]
    [InlineData("*", "*")]
    [InlineData("'", "%27")]
    [InlineData("-_.!()AZaz09", "-_.!()AZaz09")]
    [InlineData("&=+%/", "%26%3d%2b%25%2f")]
    [InlineData("1.234568E+07", "1.234568E%2b07")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Form_values_are_encoded_byte_by_byte_with_lower_case_hex(string? value, string encoded)
    {
        Assert.Equal(encoded, UploadEncoding.UrlEncode(value));
    }

    [Theory]
    [InlineData(true, "/fileUploadCompress")]
    [InlineData(false, "/fileUpload")]
    public void A_battle_log_goes_as_given_in_either_form(bool compress, string path)
    {
        DOutputToHttp.useCompressMode = compress;

        _uploader.BattleLog("b 1", "round\t1\nwon");
        _uploader.Update();
        var request = _server.Next();

        Assert.Equal(path, request.Path);
        // Unlike a log record, a battle log keeps its tab and line break; they are only escaped
        // for JSON or for the form.
        Assert.Equal(
            compress ? "{\"battleID\":\"b 1\",\"log\":\"round\\t1\\nwon\"}" : "battleID=b+1&log=round%091%0awon",
            compress ? Inflate(request.Body) : request.Text);
    }

    [Fact]
    public void Only_errors_asserts_and_exceptions_are_uploaded()
    {
        foreach (int type in new[] { 2, 3, 0, 5, 1, -1, 4 })
        {
            _uploader.Output(type, "kind " + type);
        }

        _uploader.Update();
        // The three allowed kinds are mixed with others on purpose: 0, 1 and 4 must arrive in the
        // order they were sent.
        var logs = _server.Take(3).Select(r => JsonDocument.Parse(Inflate(r.Body)).RootElement.GetProperty("log").GetString());

        Assert.Equal(["kind 0", "kind 1", "kind 4"], logs);
        Assert.Equal(3, _uploader.CurrentOutputCount);
    }

    [Fact]
    public void Exactly_51_of_60_errors_are_posted()
    {
        for (int i = 0; i < 60; i++)
        {
            // Twenty a minute, within the per-minute limit.
            _time.UtcNow = Start.AddMinutes(i / DOutputToHttp.MaxOutputsPerMinute);
            _uploader.Output(0, "error " + i);
        }

        _uploader.Update();
        WaitForFinishedPosts(51);
        _uploader.Output(0, "one more");
        _uploader.Update();

        // Records 0 to 50 pass and the rest are refused, also the one sent after the queue has
        // emptied, so the limit is on the total and not on what is waiting.
        Assert.Equal(51, _uploader.CurrentOutputCount);
        Assert.Equal(51, _server.All.Count);
        Assert.Equal("error 50", JsonDocument.Parse(Inflate(_server.All[^1].Body)).RootElement.GetProperty("log").GetString());
    }

    [Fact]
    public void A_burst_past_twenty_in_a_minute_is_dropped_uncounted_and_the_next_minute_takes_twenty_more()
    {
        for (int i = 0; i < 30; i++)
        {
            _uploader.Output(0, "burst " + i);
            if (i % 10 == 9)
            {
                // The back queue takes at most eleven at a time; hand them over as the fixed tick does.
                _uploader.Update();
                // Only 20 posts will ever finish in this minute, so the wait is capped there;
                // waiting for 30 would time out.
                WaitForFinishedPosts(Math.Min(i + 1, 20));
            }
        }

        Assert.Equal(20, _uploader.CurrentOutputCount);
        _time.UtcNow = Start.AddSeconds(59.9);
        _uploader.Output(0, "still this minute");
        // Exactly 60 seconds after the first record a new minute begins, while 59.9 seconds still
        // belongs to the old one.
        _time.UtcNow = Start.AddMinutes(1);
        _uploader.Output(0, "next minute");
        _uploader.Update();
        WaitForFinishedPosts(21);

        Assert.Equal(21, _uploader.CurrentOutputCount);
        var logs = _server.All.Select(r => JsonDocument.Parse(Inflate(r.Body)).RootElement.GetProperty("log").GetString()).ToList();
        Assert.Equal([.. Enumerable.Range(0, 20).Select(i => "burst " + i), "next minute"], logs);
    }

    [Fact]
    public void Records_are_dropped_uncounted_while_the_back_queue_holds_more_than_ten()
    {
        // The held server keeps the first post from finishing, so the remaining records stay in
        // the queue.
        _server.Hold();
        for (int i = 0; i < 12; i++)
        {
            _uploader.Output(0, "queued " + i);
        }

        _uploader.Update();
        // Once the request has arrived, the thread has surely taken the first record and exactly
        // eleven are left, one more than the queue may hold for a new record to be accepted.
        _server.Next();

        // The thread is posting the first; eleven wait behind it.
        _uploader.Output(0, "dropped");
        _server.Release();
        WaitForFinishedPosts(12);
        _uploader.Output(0, "after");
        _uploader.Update();
        WaitForFinishedPosts(13);

        // The first twelve and "after" make 13; the refused record used up none of the total.
        Assert.Equal(13, _uploader.CurrentOutputCount);
        var logs = _server.All.Select(r => JsonDocument.Parse(Inflate(r.Body)).RootElement.GetProperty("log").GetString()).ToList();
        Assert.DoesNotContain("dropped", logs);
        Assert.Equal("after", logs[^1]);
    }

    [Fact]
    public void A_refused_connection_drops_that_record_and_the_next_still_goes()
    {
        // Port 0 lets the system choose a free port. After Stop nothing listens on it, so a
        // connection is refused at once.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        DOutputToHttp.httpServer = "http://127.0.0.1:" + port;

        _uploader.Output(0, "lost");
        _uploader.Update();
        // The failed post must be over before the address changes, or the lost record might still
        // reach the working server.
        WaitForFinishedPosts(1);
        DOutputToHttp.httpServer = _server.BaseAddress;
        _uploader.Output(0, "delivered");
        _uploader.Update();
        WaitForFinishedPosts(2);

        var only = Assert.Single(_server.All);
        Assert.Contains("delivered", Inflate(only.Body), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_server_address_and_after_quit_nothing_is_queued()
    {
        DOutputToHttp.httpServer = "";
        _uploader.Output(0, "no address");
        _uploader.BattleLog("1", "no address");
        _uploader.Update();
        DOutputToHttp.httpServer = _server.BaseAddress;
        _uploader.Output(0, "marker");
        _uploader.Update();
        // The first request to arrive is the marker, so neither record sent without an address was
        // kept for later.
        Assert.Contains("marker", Inflate(_server.Next().Body), StringComparison.Ordinal);

        // Dispose calls Quit again, so a second call must do no harm.
        _uploader.Quit();
        _uploader.Output(0, "after quit");
        _uploader.BattleLog("2", "after quit");
        _uploader.Update();

        Assert.Equal(1, _uploader.CurrentOutputCount);
        Assert.Single(_server.All);
    }

    /// <summary>
    /// The milliseconds are formatted as a float, with up to seven significant digits: 9,999.999
    /// seconds still fits as 9999999, while 12,345.678 seconds is 12,345,678 ms and is rounded to
    /// 1.234568E+07.
    /// </summary>
    [Theory]
    [InlineData(1.5, "1500")]
    [InlineData(9_999.999, "9999999")]
    [InlineData(10_000.0, "1E+07")]
    [InlineData(12_345.678, "1.234568E+07")]
    public void The_time_since_start_reads_in_exponent_form_from_ten_million_milliseconds(double seconds, string shown)
    {
        Assert.Equal("42_" + shown, HttpLogData.FormatCTime(42, (float)seconds));
    }
}
