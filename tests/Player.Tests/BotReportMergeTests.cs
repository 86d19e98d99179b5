/*
 * Checks the merging of bot reports by saving them to a temporary folder and running the player's
 * merge command on them. For the good case, five invented bots are reported once together and once
 * split three and two; merging the split reports must give the same totals and summary as the
 * joint one. For the bad cases, a sound report is merged with a broken file, which must end in a
 * failure that names the broken file and leaves no output.
 */
using System.Text.Json;
using Bots;
using Moonhost.Player.Bots;

namespace Moonhost.Player.Tests;

/// <summary>Reports of one load test run on several machines, merged on the command line, against the report of all their bots in one run.</summary>
public sealed class BotReportMergeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("moonhost-merge-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Merged_reports_say_exactly_what_one_run_of_all_their_bots_says()
    {
        // The fixed seed makes the invented figures repeat from run to run on the same runtime.
        var random = new Random(7);
        // ToList matters: Bot draws from the shared generator, so a lazy sequence enumerated again
        // for the split reports would yield different figures from those in the pooled report.
        var bots = Enumerable.Range(1, 5).Select(i => Bot(i, random)).ToList();
        var pooled = BotReport.Of([Run("m1", 5)], bots.Select(b => b.Row).ToList(), bots.Select(b => b.Figures));
        var first = BotReport.Of([Run("m1", 3)], bots.Take(3).Select(b => b.Row).ToList(), bots.Take(3).Select(b => b.Figures));
        var second = BotReport.Of([Run("m2", 2)], bots.Skip(3).Select(b => b.Row).ToList(), bots.Skip(3).Select(b => b.Figures));
        string a = Path.Combine(_folder, "a.json"), b = Path.Combine(_folder, "b.json"), all = Path.Combine(_folder, "all.json");
        first.Save(a);
        second.Save(b);
        var output = new StringWriter();

        int exit = PlayerProgram.Run(["--merge-bot-reports", a, b, "--bot-report", all], output, TextWriter.Null);

        Assert.Equal(PlayerProgram.ExitOk, exit);
        var merged = BotReport.Load(all);
        // Comparing the serialized form covers the nested histograms and dictionaries too, where
        // comparing references would fail for equal contents.
        Assert.Equal(Json(pooled.Totals), Json(merged.Totals));
        Assert.Equal(Json(pooled.Summary), Json(merged.Summary));
        // Rows refer to their run by a number counted from 1, in the order the files were named:
        // three bots from the first report, then two from the second.
        Assert.Equal([1, 1, 1, 2, 2], merged.Rows.Select(r => r.Run));
        Assert.Equal(["m1", "m2"], merged.Runs.Select(r => r.Machine));
        Assert.StartsWith("moonhost bots: merged report of 2 runs, 5 bots of Bot/Bot on 2 machines", output.ToString());
        // The "no reply" counts of bots 1 to 5 are 2, 1, 2, 3 and 4, which add up to 12.
        Assert.Contains("  12  no reply", output.ToString());
    }

    /// <summary>
    /// The third text has the right format name but a row that points at run 1 while the list of
    /// runs is empty. The fourth is well formed except for a histogram bucket index of 99999, which
    /// is out of range.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "not json", "it is not JSON of a bot report: " },
        { """{"format":"other/1","runs":[],"rows":[],"totals":{}}""", "it is not a bot report of the format moonhost-bots/1" },
        { """{"format":"moonhost-bots/1","runs":[],"rows":[{"run":1,"bot":1}],"totals":{}}""", "it is not a bot report of the format moonhost-bots/1" },
        { """{"format":"moonhost-bots/1","runs":[],"rows":[],"totals":{"wire":{"count":1,"sum":1,"min":1,"max":1,"buckets":[[99999,1]]}}}""", "a histogram bucket is not [index, count]" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_no_report_ends_the_merge_with_1_and_says_why(string text, string said)
    {
        string good = Path.Combine(_folder, "good.json"), bad = Path.Combine(_folder, "bad.json"), all = Path.Combine(_folder, "all.json");
        // A valid report with no bots comes first, so the error has to name the second file and
        // not simply the first one read.
        BotReport.Of([Run("m1", 0)], [], []).Save(good);
        File.WriteAllText(bad, text);
        var errors = new StringWriter();

        int exit = PlayerProgram.Run(["--merge-bot-reports", good, bad, "--bot-report", all], TextWriter.Null, errors);

        Assert.Equal(PlayerProgram.ExitFailed, exit);
        // Only the start is compared, because in the first case the JSON parser's own wording
        // follows the colon.
        Assert.StartsWith($"moonhost: cannot merge {bad}: {said}", errors.ToString());
        Assert.False(File.Exists(all));
    }

    /// <summary>
    /// Builds the row and the figures of one bot so that their message and byte counts agree.
    /// Values that depend on the index make the bots differ, so a bot lost or counted twice would
    /// change the totals. The generator advances with each call, so the order of calls decides the
    /// latencies.
    /// </summary>
    private static (BotRow Row, BotFigures Figures) Bot(int index, Random random)
    {
        var connect = new LatencyHistogram();
        var login = new LatencyHistogram();
        var wire = new LatencyHistogram();
        var heartbeat = new LatencyHistogram();
        connect.Record(random.Next(1_000, 90_000));
        login.Record(random.Next(50_000, 900_000));
        for (int i = 0; i < 2000; i++)
        {
            // The exponential spreads the values evenly over orders of magnitude, from 1 to about
            // 162,000, so that many histogram buckets are filled. The heartbeat values stay in a
            // narrow band from 33,000 to 37,999.
            wire.Record((long)Math.Exp(random.NextDouble() * 12));
            heartbeat.Record(33_000 + random.Next(0, 5_000));
        }

        var figures = new BotFigures
        {
            Connect = connect.ToData(),
            Login = login.ToData(),
            Wire = wire.ToData(),
            Scripts = new(StringComparer.Ordinal) { ["heartbeat"] = heartbeat.ToData() },
            Tallies = new(StringComparer.Ordinal) { ["beat"] = 2000 },
            Errors = new(StringComparer.Ordinal) { ["no reply"] = index - 1 > 0 ? index - 1 : 2 },
            LoggedIn = 1,
            MessagesSent = 2000,
            MessagesReceived = 2001,
            BytesSent = 30_000,
            BytesReceived = 60_000 + index,
        };
        var row = new BotRow
        {
            Bot = index,
            Outcome = BotRow.Ok,
            LoggedIn = true,
            Seconds = 10 + index,
            MessagesSent = 2000,
            MessagesReceived = 2001,
            BytesSent = 30_000,
            BytesReceived = 60_000 + index,
            PeakWorkingSetMB = 90 + index,
            PeakGcHeapMB = 20,
        };
        return (row, figures);
    }

    /// <summary>
    /// Runs differ only in machine and bot count; script, server and timing are equal, as for one
    /// load test shared between machines.
    /// </summary>
    private static BotRunInfo Run(string machine, int bots) =>
        new() { Machine = machine, Script = "Bot/Bot", Server = "127.0.0.1:7301", Bots = bots, Seconds = 30, RampSeconds = 5, Fps = 30 };

    private static string Json<T>(T value) => JsonSerializer.Serialize(value, BotJson.Line);
}
