/*
 * Checks how the player's command line for load tests is read: defaults, given values, a single
 * bot's own process, merging reports, and the exact message for each bad combination. Nearly all
 * tests call PlayerArguments.Parse alone, which either returns options or throws ArgumentError, so
 * no bot is started. The last one goes through PlayerProgram.Run to show how such an error becomes
 * an exit code and a line on stderr.
 */
using Moonhost.Player.Bots;

namespace Moonhost.Player.Tests;

public class BotArgumentsTests
{
    [Fact]
    public void A_load_test_takes_its_defaults_and_what_is_given()
    {
        var defaults = PlayerArguments.Parse(["--bots", "100", "--bot-script", "Bot/Bot"]).Bots!;
        // Only the bot count and the script are given, so the other values are the defaults: 30
        // seconds, a 5 second ramp, 30 frames per second, bots-report.json, and no data root, keep
        // flag or child number.
        Assert.Equal((100, "Bot/Bot", 30, 5.0, 30, "bots-report.json", null, false, null),
            (defaults.Count, defaults.Script, defaults.Seconds, defaults.RampSeconds, defaults.Fps, defaults.Report, defaults.DataRoot, defaults.Keep, defaults.Child));

        // The first option uses the "--name=value" form and the others a separate argument, so
        // both spellings are covered.
        var given = PlayerArguments.Parse([
            "--bots=1000", "--bot-script", "soak.lua", "--bot-seconds", "600", "--bot-ramp", "0.5", "--bot-fps", "10",
            "--bot-args", "inflight=8, rank_ms=0 ,name=", "--bot-report", "r.json", "--bot-data", "d", "--bot-keep", "--server", "h:1",
        ]);
        var bots = given.Bots!;
        Assert.Equal((1000, "soak.lua", 600, 0.5, 10, "r.json", "d", true), (bots.Count, bots.Script, bots.Seconds, bots.RampSeconds, bots.Fps, bots.Report, bots.DataRoot, bots.Keep));
        // Spaces around a pair are trimmed, the given order is kept, and "name=" is a valid pair
        // with an empty value. A missing key, as in "=1", is refused below.
        Assert.Equal([new("inflight", "8"), new("rank_ms", "0"), new KeyValuePair<string, string>("name", "")], bots.Args);
        Assert.Equal(("h", 1), given.Server);
    }

    [Fact]
    public void A_bots_own_process_runs_headless_with_the_consent_given()
    {
        // Neither --headless nor --accept-privacy is passed; --bot-child alone turns both on.
        // Child 3 of 3 is also the highest number allowed, since bots count from 1 to --bots.
        var options = PlayerArguments.Parse(["--bot-child", "3", "--bots", "3", "--bot-script", "B", "--data", "d/bot-003"]);

        Assert.Equal(3, options.Bots!.Child);
        Assert.True(options.Headless && options.AcceptPrivacy);
    }

    [Fact]
    public void Merging_takes_every_file_up_to_the_next_option()
    {
        // The file list has no fixed length, so the next option has to end it; otherwise
        // "--bot-report" and "all.json" would be taken as reports to merge.
        var bots = PlayerArguments.Parse(["--merge-bot-reports", "a.json", "b.json", "c.json", "--bot-report", "all.json"]).Bots!;

        Assert.Equal(["a.json", "b.json", "c.json"], bots.MergeReports);
        Assert.Equal("all.json", bots.Report);
    }

    /// <summary>
    /// Some cases pin down which complaint wins or how a value is split. "--bots many" also lacks a
    /// script, yet the bad number is reported. "a=1,,b=2" splits into three parts and the empty
    /// middle one is named as ''. The upper limit for --bot-child is the number given to --bots, so
    /// 3 is refused when there are 2.
    /// </summary>
    [Theory]
    [InlineData("--bots 0 --bot-script B", "--bots needs a whole number from 1 to 1000, not '0'")]
    [InlineData("--bots 5000 --bot-script B", "--bots needs a whole number from 1 to 1000, not '5000'")]
    [InlineData("--bots many", "--bots needs a whole number from 1 to 1000, not 'many'")]
    [InlineData("--bots 2", "--bots needs --bot-script MODULE or FILE.lua")]
    [InlineData("--bot-seconds 5", "--bot-seconds needs --bots N")]
    [InlineData("--bots 2 --bot-script B --bot-seconds 0", "--bot-seconds needs a whole number from 1 to 86400, not '0'")]
    [InlineData("--bots 2 --bot-script B --bot-ramp -1", "--bot-ramp needs seconds from 0 to 3600, not '-1'")]
    [InlineData("--bots 2 --bot-script B --bot-fps 0", "--bot-fps needs a whole number from 1 to 1000, not '0'")]
    [InlineData("--bots 2 --bot-script B --bot-args inflight", "--bot-args needs k=v pairs separated by commas; 'inflight' is not one")]
    [InlineData("--bots 2 --bot-script B --bot-args a=1,,b=2", "--bot-args needs k=v pairs separated by commas; '' is not one")]
    [InlineData("--bots 2 --bot-script B --bot-args =1", "--bot-args needs k=v pairs separated by commas; '=1' is not one")]
    [InlineData("--bots 2 --bot-script B --bot-args a=1,a=2", "--bot-args names 'a' more than once")]
    [InlineData("--bots 2 --bot-script B --screenshot x.png", "--bots runs headless bots and cannot be used with --screenshot: the bots have no window")]
    [InlineData("--bots 2 --bot-script B --size 10x10", "--bots runs headless bots and cannot be used with --size: the bots have no window")]
    [InlineData("--bots 2 --bot-script B --frames 9", "--bots runs headless bots and cannot be used with --frames: --bot-seconds says how long they run")]
    [InlineData("--bots 2 --bot-script B --data d", "--bots gives each bot a data directory of its own; name where they go with --bot-data DIR, not --data")]
    [InlineData("--bots 2 --bot-script B --bot-child 3 --data d", "--bot-child needs a bot number from 1 to 2, not 3")]
    [InlineData("--bots 2 --bot-script B --bot-child 1", "--bot-child needs --data DIR, a data directory of the bot's own")]
    [InlineData("--bots 2 --bot-script B --bot-keep=yes", "--bot-keep takes no value")]
    [InlineData("--bots 2 --bot-script B --bot-frobnicate 1", "unknown option '--bot-frobnicate'")]
    [InlineData("--merge-bot-reports", "--merge-bot-reports needs the report files to merge")]
    [InlineData("--merge-bot-reports a.json --bots 2", "--merge-bot-reports merges the reports of finished runs; it takes only --bot-report beside it, not --bots")]
    public void Rejects_a_bad_load_test_before_anything_starts(string commandLine, string reason)
    {
        // The line is cut at spaces, so no case here can hold a value that contains one.
        var error = Assert.Throws<ArgumentError>(() => PlayerArguments.Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        // The whole message is compared, so rewording one in the parser means changing its case
        // here.
        Assert.Equal(reason, error.Message);
    }

    [Fact]
    public void A_bad_load_test_ends_with_the_argument_exit_code_and_starts_no_bot()
    {
        var errors = new StringWriter();
        // A fresh GUID in the name means the file cannot exist beforehand, so its absence
        // afterwards shows that this run wrote no report.
        string report = Path.Combine(Path.GetTempPath(), "moonhost-never-" + Guid.NewGuid().ToString("N") + ".json");

        int exit = PlayerProgram.Run(["--bots", "5000", "--bot-script", "Bot/Bot", "--bot-report", report], TextWriter.Null, errors);

        Assert.Equal(PlayerProgram.ExitBadArguments, exit);
        // Only the start is compared, which leaves room for further text after the reason.
        Assert.StartsWith("moonhost: --bots needs a whole number from 1 to 1000, not '5000'", errors.ToString());
        Assert.False(File.Exists(report));
    }
}
