/*
 * Checks the file log output: the name and clean-up of the daily file, the form and order of its
 * lines, the folding of repeated records, the size cap and the behaviour when the file is gone or
 * cannot be opened. Each test starts an output on a fixed clock, sends records and closes it, then
 * reads the file back; Close has to finish the pending writes before it returns, as the reads
 * follow at once. Errors of the output itself go to the engine console, where a recorder picks
 * them up after a loop step.
 */
using System.Text;
using global::Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Log.DOutputs;

[Collection(ProcessStateCollection.Name)]
public sealed class DOutputToFileTests : IDisposable
{
    // 20:30 UTC is already the next day at +09:00: the file is named by the local date, lines carry UTC.
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 20, 30, 1, 234, TimeSpan.Zero);

    private readonly FixedTime _time = new(Now, TimeSpan.FromHours(9));
    private readonly ConsoleRecorder _console;
    /// <summary>
    /// Each output is kept so that Dispose can close it even when a test fails halfway. Closing one
    /// twice is allowed.
    /// </summary>
    private readonly List<DOutputToFile> _outputs = [];

    public DOutputToFileTests()
    {
        TestEngine.Reset();
        D.ResetForTests();

        // Whatever other threads of earlier tests said is raised now, before we listen.
        TestEngine.Step();
        _console = new ConsoleRecorder();
    }

    private static string LogPath => Path.Combine(TestEngine.DataDirectory, "log");

    private static string TodayFile => Path.Combine(LogPath, "log_20261224.txt");

    /// <summary>
    /// The outputs are closed first, so none is still writing when the console, the logger and the
    /// engine are reset.
    /// </summary>
    public void Dispose()
    {
        foreach (var output in _outputs)
        {
            output.Close();
        }

        _console.Dispose();
        D.ResetForTests();
        TestEngine.Reset();
    }

    private DOutputToFile Start()
    {
        var output = new DOutputToFile(null, DOutputToFile.mLogPath, _time);
        _outputs.Add(output);
        return output;
    }

    [Fact]
    public void The_log_folder_is_under_the_data_root_and_the_file_is_named_by_the_local_date()
    {
        var output = Start();

        // The path is absolute and ends in a slash, so a file name can be appended directly.
        Assert.Equal(Path.GetFullPath(LogPath) + "/", DOutputToFile.mLogPath);
        Assert.Equal(TodayFile, output.mLogFilePath);
        Assert.True(File.Exists(TodayFile));
    }

    [Fact]
    public void A_start_on_a_new_day_deletes_every_other_file_under_the_folder_and_keeps_today_s()
    {
        Directory.CreateDirectory(Path.Combine(LogPath, "old", "older"));
        File.WriteAllText(Path.Combine(LogPath, "log_20261223.txt"), "yesterday\n");
        File.WriteAllText(Path.Combine(LogPath, "old", "older", "log_20261201.txt"), "long ago\n");
        File.WriteAllText(Path.Combine(LogPath, "notes.txt"), "stray\n");
        File.WriteAllText(TodayFile, "earlier today\n");

        Start().Close();

        Assert.Equal([TodayFile], Directory.GetFiles(LogPath, "*", SearchOption.AllDirectories));
        // Today's file keeps its exact content: starting and closing without a record adds no
        // line.
        Assert.Equal("earlier today\n", File.ReadAllText(TodayFile));
    }

    [Fact]
    public void Two_starts_on_one_day_append_to_the_same_file_in_UTF8_without_a_byte_order_mark()
    {
        var first = Start();
        first.Output(3, "第一次");
        first.Close();
        var second = Start();
        second.Output(2, "second");
        second.Close();

        var bytes = File.ReadAllBytes(TodayFile);
        // 0xEF is the first byte of the UTF-8 byte order mark. The second start must not write one
        // in the middle of the file either, which the full comparison below covers.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(
            "[2026-12-23 20:30:01.234]\tLog\t 第一次\n[2026-12-23 20:30:01.234]\tWarning\t second\n",
            Encoding.UTF8.GetString(bytes).ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// A type without a name is written as its number, so a line is never lost for an unknown kind.
    /// </summary>
    [Theory]
    [InlineData(0, "Error")]
    [InlineData(1, "Assert")]
    [InlineData(2, "Warning")]
    [InlineData(3, "Log")]
    [InlineData(4, "Exception")]
    [InlineData(7, "7")]
    [InlineData(-1, "-1")]
    public void A_line_is_the_UTC_time_the_kind_name_and_the_record(int type, string kind)
    {
        var output = Start();
        output.Output(type, "text\n, c# traceback: \n");
        output.Close();

        // Line breaks inside the record stay as they are; only the end of the line is the
        // platform's.
        Assert.Equal($"[2026-12-23 20:30:01.234]\t{kind}\t text\n, c# traceback: \n{Environment.NewLine}", File.ReadAllText(TodayFile));
    }

    [Fact]
    public void Lines_keep_their_arrival_order_under_a_burst_from_several_threads()
    {
        const int threads = 8;
        const int perThread = 400;
        var output = Start();
        var arrival = new object();
        int next = 0;
        var writers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // Taking the number and sending it happen under one lock, so the numbers rise in
                // the order of the calls. Without it a thread could take 5 and send it after
                // another had sent 6, and the check would fail for no fault of the output.
                lock (arrival)
                {
                    output.Output(3, (next++).ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());
        output.Close();

        // The record follows the last space of its line, so cutting there leaves the number. 8
        // threads with 400 records each must give 0 to 3199 without a gap.
        var written = File.ReadAllLines(TodayFile).Select(l => l[(l.LastIndexOf(' ') + 1)..]);
        Assert.Equal(Enumerable.Range(0, threads * perThread).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), written);
    }

    [Fact]
    public void Lines_after_the_log_folder_was_removed_go_to_a_new_file_in_a_new_folder()
    {
        var output = Start();
        output.Output(3, "before");
        // The first record must be on disk before the folder goes; if it were still pending, it
        // could land in the new file and break the check below.
        Assert.True(WaitUntil(() => ReadShared(TodayFile).Contains(" before", StringComparison.Ordinal)));

        // What the debug tool's "rmdir log" does while the game runs.
        Directory.Delete(LogPath, recursive: true);
        output.Output(3, "after");
        output.Close();

        Assert.Equal(["after"], File.ReadAllLines(TodayFile).Select(l => l[(l.LastIndexOf(' ') + 1)..]));
    }

    private static bool WaitUntil(Func<bool> condition)
    {
        // The deadline uses the real clock, because the test's own clock stands still.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(5);
        }

        return true;
    }

    private static string ReadShared(string path)
    {
        // The output still has the file open for writing, so the reader must allow that sharing or
        // the open fails on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void Lines_after_close_are_dropped_without_a_word()
    {
        var output = Start();
        output.Output(3, "kept");
        output.Close();
        output.Output(0, "dropped");
        output.Close();
        TestEngine.Step();

        Assert.Single(File.ReadAllLines(TodayFile), l => l.EndsWith(" kept", StringComparison.Ordinal));
        Assert.Single(File.ReadAllLines(TodayFile));
        Assert.Empty(_console.Messages);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_once_and_the_output_writes_nothing()
    {
        Directory.CreateDirectory(LogPath);
        // A directory with the log file's name makes opening the file fail.
        Directory.CreateDirectory(TodayFile);

        var output = Start();
        output.Output(0, "nowhere to go");
        output.Close();
        TestEngine.Step();

        var error = Assert.Single(_console.Messages);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains("log_20261224.txt", error.Text, StringComparison.Ordinal);
        // GetFiles does not list directories, so the blocking directory itself does not count.
        Assert.Empty(Directory.GetFiles(LogPath, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_record_repeated_within_a_second_of_its_first_is_counted_and_the_count_written_when_the_second_has_passed()
    {
        var output = Start();
        for (int i = 0; i < 2000; i++)
        {
            output.Output(0, "same\n, c# traceback: \n");
        }

        // A different record in between does not end the run of "same"; repeats are tracked for
        // each record on its own.
        output.Output(3, "other");
        _time.UtcNow = Now.AddSeconds(0.5);
        output.Output(3, "other");
        _time.UtcNow = Now.AddSeconds(1);
        output.Output(3, "other");
        output.Output(2, "other");
        output.Close();

        // The first "same" is written and the other 1,999 are counted. Once the clock reaches one
        // second, both counts are written, each stamped with its last repeat: 01.234 for "same"
        // and 01.734 for "other". The third "other" comes exactly one second after the first and
        // so starts afresh, and the warning "other" is a separate record because its kind differs.
        // A count line quotes only the record's first line.
        Assert.Equal(
        [
            "[2026-12-23 20:30:01.234]\tError\t same",
            ", c# traceback: ",
            "[2026-12-23 20:30:01.234]\tLog\t other",
            "[2026-12-23 20:30:01.234]\tError\t same … repeated 1,999 times",
            "[2026-12-23 20:30:01.734]\tLog\t other … repeated once",
            "[2026-12-23 20:30:02.234]\tLog\t other",
            "[2026-12-23 20:30:02.234]\tWarning\t other",
        ], File.ReadAllLines(TodayFile).Where(l => l.Length > 0));
    }

    [Fact]
    public void A_run_of_repeats_that_goes_quiet_is_counted_without_waiting_for_the_next_record()
    {
        var output = Start();
        for (int i = 0; i < 5; i++)
        {
            output.Output(0, "flood");
        }

        _time.UtcNow = Now.AddSeconds(2);

        // The writer comes back within a second of the run going quiet.
        Assert.True(SpinWait.SpinUntil(() => ReadShared().Contains("flood … repeated 4 times", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
        // The earlier run is over, so this record is written in full: the first line, the count
        // and this one make three.
        output.Output(0, "flood");
        output.Close();
        Assert.Equal(3, File.ReadAllLines(TodayFile).Length);
    }

    [Fact]
    public void The_file_stops_at_its_cap_with_one_line_saying_the_rest_of_the_day_is_dropped()
    {
        const int cap = 8 * 1024;
        var first = new DOutputToFile(null, DOutputToFile.mLogPath, _time, cap);
        _outputs.Add(first);
        // Each line takes about 112 bytes, so 200 of them come to some 22,000 and pass the cap of
        // 8,192 well before the end.
        for (int i = 0; i < 200; i++)
        {
            first.Output(0, "distinct record " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + new string('x', 60));
        }

        first.Close();
        long full = new FileInfo(TodayFile).Length;
        var lines = File.ReadAllLines(TodayFile);

        // The closing notice must fit under the cap too, so records stop a little earlier; up to
        // 400 bytes may stay unused.
        Assert.InRange(full, cap - 400, cap);
        Assert.EndsWith("\tWarning\t the log file reached its limit of 8,192 bytes; the rest of this day's records are dropped", lines[^1], StringComparison.Ordinal);
        // The "x" after the number keeps record 1 from matching record 10, so the check proves
        // that the lines are the first records, in order and without a gap.
        Assert.All(lines[..^1], (l, i) => Assert.Contains("distinct record " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x", l, StringComparison.Ordinal));

        // A second start on the same day finds the file full and adds nothing.
        var second = new DOutputToFile(null, DOutputToFile.mLogPath, _time, cap);
        _outputs.Add(second);
        second.Output(0, "after the cap");
        second.Close();
        Assert.Equal(full, new FileInfo(TodayFile).Length);
    }

    private static string ReadShared()
    {
        using var stream = new FileStream(TodayFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
