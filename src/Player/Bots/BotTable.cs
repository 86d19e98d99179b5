/*
 * Turns a finished report into fixed-width text, written line by line to the given writer. Write
 * takes almost all figures from the report's ready summary and computes only unit changes and
 * sums; Header reads the runs, and WriteFailures goes back to the rows to name single bots.
 * Latency rows go through Line, which builds on Label, Column and Duration so that the figures
 * stand under their headings. Nothing is kept between calls, and numbers are formatted in the
 * invariant culture, so the output does not vary with the machine's locale.
 */
using System.Globalization;

namespace Moonhost.Player.Bots;

/// <summary>Prints a report as the table a person reads at the end of a run.</summary>
public static class BotTable
{
    /// <summary>Bots that did not end well, named one by one up to this many.</summary>
    public const int MaxListedFailures = 10;

    /// <summary>
    /// A latency row is one label and six columns: 20 + 6 × 11 = 86 characters.
    /// </summary>
    private const int LabelWidth = 20;
    private const int ColumnWidth = 11;

    public static void Write(BotReport report, TextWriter output, string reportPath)
    {
        var s = report.Summary;
        output.WriteLine(Header(report));
        output.WriteLine(Label("bots") + Invariant($"{s.Ok} ok, {s.Failed} failed{FailedBy(s)}; {s.LoggedIn} logged in"));
        // These headings must keep the number and order of the columns that Line writes, as
        // nothing else ties the two together.
        output.WriteLine(Label("") + string.Concat(new[] { "count", "p50", "p90", "p99", "p99.9", "max" }.Select(Column)));
        output.WriteLine(Line("connect", s.Connect, withTail: false));
        output.WriteLine(Line("login", s.Login, withTail: false));
        output.WriteLine(Line("wire round trip", s.Wire, withTail: true));
        foreach (var (name, line) in s.Scripts)
        {
            // The prefix takes 7 characters, so a name of 13 or more fills the label and pushes
            // its row's figures to the right.
            output.WriteLine(Line("script " + name, line, withTail: true));
        }

        output.WriteLine(Label("messages/s") + Invariant(
            $"sent {s.MessagesSentPerSecond:0.0}, received {s.MessagesReceivedPerSecond:0.0} (all bots); {s.BytesSentPerSecond / 1e6:0.00} MB/s sent, {s.BytesReceivedPerSecond / 1e6:0.00} MB/s received"));
        output.WriteLine(Label("memory") + Invariant(
            $"{s.MemoryMedianMB:0.0} MB per bot (median peak working set, max {s.MemoryMaxMB:0.0}); GC heap {s.GcHeapMedianMB:0.0} MB (median peak)"));
        output.WriteLine(Label("disconnects") + Invariant($"{s.Disconnects}; failed connects {s.ConnectFailures}")
            + (s.UntimedSends > 0 ? Invariant($"; {s.UntimedSends} sends not timed (too many awaited at once)") : ""));
        if (s.Tallies.Count > 0)
        {
            output.WriteLine(Label("tallies") + string.Join(", ", s.Tallies.Select(t => Invariant($"{t.Key} {t.Value}"))));
        }

        // Occurrences first, then distinct texts: two texts hit 7 and 3 times give "10 of 2
        // kinds".
        output.WriteLine(Label("errors") + (s.Errors.Length == 0 ? "none" : Invariant($"{s.Errors.Sum(e => e.Count)} of {s.Errors.Length} kinds")));
        // Already sorted by the summary, most frequent first; the list is not cut, unlike that of
        // the failed bots.
        foreach (var error in s.Errors)
        {
            output.WriteLine(Invariant($"{error.Count,10}  {error.Text}"));
        }

        WriteFailures(report, output);
        if (s.SkippedLines > 0)
        {
            output.WriteLine(Label("skipped") + Invariant($"{s.SkippedLines} lines on the bots' standard output that were no record"));
        }

        output.WriteLine(Label("report") + reportPath);
    }

    /// <summary>"412 µs", "2.15 ms", "38.2 ms", "1.25 s".</summary>
    public static string Duration(long microseconds) => microseconds switch
    {
        < 1000 => Invariant($"{microseconds} µs"),
        < 10_000 => Invariant($"{microseconds / 1000.0:0.00} ms"),
        < 1_000_000 => Invariant($"{microseconds / 1000.0:0.0} ms"),
        _ => Invariant($"{microseconds / 1e6:0.00} s"),
    };

    private static string Header(BotReport report)
    {
        var runs = report.Runs;
        if (runs.Length == 1)
        {
            var r = runs[0];
            return Invariant($"moonhost bots: {r.Bots} bots of {r.Script} for {r.Seconds} s (ramp {r.RampSeconds:0.#} s, {r.Fps} fps) against {r.Server}")
                + (r.Interrupted ? ", stopped by Ctrl+C" : "");
        }

        var scripts = string.Join(", ", runs.Select(r => r.Script).Distinct(StringComparer.Ordinal));
        // Machines are counted by distinct name, so two runs on one machine count once.
        return Invariant($"moonhost bots: merged report of {runs.Length} runs, {runs.Sum(r => r.Bots)} bots of {scripts} on {runs.Select(r => r.Machine).Distinct(StringComparer.Ordinal).Count()} machines");
    }

    /// <summary>
    /// Brings its own leading space and brackets, as in " (2 crashed, 1 timed out)", so that an
    /// empty result leaves no gap in the sentence.
    /// </summary>
    private static string FailedBy(BotSummary s) =>
        s.FailedBy.Count == 0 ? "" : " (" + string.Join(", ", s.FailedBy.Select(f => Invariant($"{f.Value} {f.Key}"))) + ")";

    private static void WriteFailures(BotReport report, TextWriter output)
    {
        var failed = report.Rows.Where(r => r.Outcome != BotRow.Ok).ToList();
        bool merged = report.Runs.Length > 1;
        foreach (var row in failed.Take(MaxListedFailures))
        {
            // Bot numbers can repeat between merged runs, so the run is needed to tell the bots
            // apart.
            string who = merged ? Invariant($"bot {row.Bot} of run {row.Run}") : Invariant($"bot {row.Bot}");
            output.WriteLine(Label(row == failed[0] ? "not ok" : "") + $"{who}: {row.Outcome}" + (row.Reason is { } reason ? ": " + reason : "")
                + (row.Outcome == BotRow.Crashed && row.StderrTail.Length > 0 ? " (its last stderr lines are in the report)" : ""));
        }

        if (failed.Count > MaxListedFailures)
        {
            // With 13 failed bots, 10 are listed and this says 3 more.
            output.WriteLine(Label("") + Invariant($"… and {failed.Count - MaxListedFailures} more in the report"));
        }
    }

    /// <summary>
    /// Without samples the five durations become dashes, since zeros would read as measured times.
    /// Without the tail only p99.9 is a dash, which keeps max in its column.
    /// </summary>
    private static string Line(string label, LatencyLine line, bool withTail) =>
        Label(label) + Column(line.Count.ToString(CultureInfo.InvariantCulture))
        + (line.Count == 0
            ? string.Concat(Enumerable.Repeat(Column("-"), 5))
            : Column(Duration(line.P50)) + Column(Duration(line.P90)) + Column(Duration(line.P99))
              + Column(withTail ? Duration(line.P999) : "-") + Column(Duration(line.Max)));

    /// <summary>
    /// PadRight adds nothing to a text that is already full width, so a longer label gets one space
    /// to keep it off the next text.
    /// </summary>
    private static string Label(string text) => text.Length >= LabelWidth ? text + " " : text.PadRight(LabelWidth);

    private static string Column(string text) => text.PadLeft(ColumnWidth);

    /// <summary>
    /// The parameter type keeps an interpolated string unformatted until the culture is applied
    /// here. Strings joined with + no longer convert to it, so callers wrap each piece separately.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
