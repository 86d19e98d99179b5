/*
 * Drives the logging pipeline end to end in one process: messages go in through D or a Lua script,
 * and a loopback HTTP server and today's log file show what came out. The constructor starts the
 * Lua host, hooks the console with D.Init and then points the uploader at the loopback server.
 * Tests call DOutputer.Update themselves to hand queued records over, then wait for the post with
 * LoopbackLogServer.Next. File checks come last in a test, because FileLines ends file writing
 * before it reads.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using AB;
using Core;
using global::Log;
using global::Scripting;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Scripting;

namespace Moonhost.Runtime.Tests.Log.DOutputs;

[Collection(ProcessStateCollection.Name)]
public sealed class DOutputerTests : IDisposable
{
    private readonly LuaHostFixture _host = new();
    private readonly LoopbackLogServer _server = new();

    public DOutputerTests()
    {
        _host.Start(new() { ["Root.lua"] = "function Main() end" });
        Assert.Null(D.Init());
        DOutputer.SetHttpServer(_server.BaseAddress);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The name uses the local date and is worked out afresh on each read. The invariant culture
    /// keeps the digits and calendar the same whatever culture the machine runs under.
    /// </summary>
    internal static string TodayFile =>
        Path.Combine(FileDataUtil.dataRoot, "log", "log_" + DateTime.Now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) + ".txt");

    /// <summary>Ends file writing for the process, so every queued line is on disk, and reads today's file.</summary>
    internal static string[] FileLines()
    {
        DOutputer.Quit();
        return File.ReadAllLines(TodayFile);
    }

    /// <summary>
    /// Undoes the compressed form: raw DEFLATE around UTF-8 JSON. Clone detaches the element from
    /// its JsonDocument, so the caller can keep it.
    /// </summary>
    private static JsonElement Uploaded(LoopbackLogServer.Request request)
    {
        using var inflater = new DeflateStream(new MemoryStream(request.Body), CompressionMode.Decompress);
        return JsonDocument.Parse(new StreamReader(inflater, Encoding.UTF8).ReadToEnd()).RootElement.Clone();
    }

    /// <summary>The bundle manager's boot step, over the fixture's installed DC file; it completes at once.</summary>
    private static void BootBundleManager()
    {
        var step = TestEngine.RunOnLoop(ABMgr.Init);
        // Checked before Result is read, so a step that had not finished would fail here instead
        // of blocking the test thread.
        Assert.True(step.IsCompletedSuccessfully);
        Assert.Null(step.Result);
    }

    [Fact]
    public void The_boot_step_writes_console_messages_to_today_s_file_and_uploads_the_errors_with_their_context()
    {
        LogContext.Log("shop");
        LogContext.Log("buy");
        // The bundle manager's boot step after "D" tells the uploader the resource version.
        BootBundleManager();
        DOutputer.SetPlayerID("42");

        D.Warning("careful");
        D.Error("boom {0}", 1);
        DOutputer.Update();
        var uploaded = Uploaded(_server.Next());

        // The console hook's record has line breaks between its sections; in the upload they
        // arrive as tabs, so the context trail ends with a tab too.
        Assert.StartsWith("boom 1\t, c# traceback: ", uploaded.GetProperty("log").GetString());
        Assert.EndsWith("\tContext:shop,buy,\t", uploaded.GetProperty("log").GetString());
        Assert.Equal("42", uploaded.GetProperty("playerID").GetString());
        Assert.Equal("1.0", uploaded.GetProperty("resVersion").GetString());
        var lines = FileLines();
        Assert.Contains(lines, l => l.Contains("\tLog\t realtimeSinceStartup = ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("\tWarning\t careful", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("\tError\t boom 1", StringComparison.Ordinal));
        // Two messages were logged but one request arrived: the warning went to the file and was
        // not uploaded.
        Assert.Single(_server.All);
    }

    [Fact]
    public void With_upload_closed_by_a_script_records_still_reach_the_file_but_nothing_is_posted()
    {
        _host.Run("CS.Log.DOutputer.OpenLogUpload = false");

        D.Error("kept local");
        _host.Run("CS.Log.DOutputer.BattleLog('b1', 'local battle')");
        DOutputer.Update();
        _host.Run("CS.Log.DOutputer.OpenLogUpload = true");
        D.Error("posted");
        DOutputer.Update();

        // Requests come back in arrival order, so "posted" being first shows that records made
        // while the upload was closed are dropped, not held until it opens again.
        Assert.StartsWith("posted\t", Uploaded(_server.Next()).GetProperty("log").GetString());
        Assert.Contains(FileLines(), l => l.EndsWith("\tError\t kept local", StringComparison.Ordinal));
        Assert.Single(_server.All);
    }

    [Fact]
    public void Loose_script_sources_close_the_upload()
    {
        // The directory has to exist before the boot step runs, since that step is what turns on
        // UseDataLuaCode and closes the upload.
        Directory.CreateDirectory(ABMgr.DataLuaCodePath);

        BootBundleManager();

        Assert.True(ABMgr.UseDataLuaCode);
        Assert.False(DOutputer.OpenLogUpload);
    }

    [Fact]
    public void Scripts_post_battle_logs_and_keep_the_context_trail()
    {
        // With a limit of 2, the third entry pushes out the oldest: a, b, c leaves "b,c,".
        // Compression is off, so the battle log arrives as readable form text. Lua integers come
        // back as long, hence 2L.
        var result = _host.Run("""
            CS.Log.DOutputer.UseCompressMode(false)
            CS.Log.LogContext.MaxContentCnt = 2
            CS.Log.LogContext.Log("a") CS.Log.LogContext.Log("b") CS.Log.LogContext.Log("c")
            CS.Log.DOutputer.BattleLog("7", "won")
            CS.Log.DOutputer.Update()
            return CS.Log.LogContext.GetContext(), CS.Log.LogContext.MaxContentCnt
            """);

        Assert.Equal(["b,c,", 2L], result);
        var request = _server.Next();
        Assert.Equal(("/fileUpload", "battleID=7&log=won"), (request.Path, request.Text));
    }

    [Fact]
    public void The_fixed_tick_hands_records_to_the_uploader_between_the_script_s_tick_and_the_downloads()
    {
        // The comparison covers order and content, so adding or moving a fixed tick fails here.
        Assert.Equal([XLuaMgr.FixedUpdate, DOutputer.Update, global::Http.HttpRequestMgr.Update], Main.Ticks.Fixed);
    }

    [Fact]
    public void After_quit_records_are_dropped_silently()
    {
        DOutputer.Quit();
        D.Error("too late");
        DOutputer.Update();
        // The second call checks that quitting twice does no harm.
        DOutputer.Quit();
        TestEngine.Step();

        Assert.DoesNotContain(File.ReadAllLines(TodayFile), l => l.Contains("too late", StringComparison.Ordinal));
        Assert.Empty(_server.All);
        // The message still reaches the console after quitting; what stops is the file and the
        // upload. The first line is compared alone because a stack trace may follow it.
        Assert.Equal(["too late"], _host.Errors.Select(e => e.Split('\n')[0]));
    }
}
