using System.Globalization;
using System.Text.Json;
using Bots;

namespace Moonhost.Player.Bots;

/// <summary>
/// A load test's report: the runs it covers, the totals of what the bots measured (histograms
/// that add up exactly), a row per bot, and the summary worked out from them. Reports of runs on
/// several machines merge into one that says what one run of all their bots would have.
/// </summary>
public sealed record BotReport
{
    public const string FormatName = "moonhost-bots/1";

    /// <summary>Report files bigger than this are not read: a thousand bots write well under a megabyte.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public string Format { get; init; } = FormatName;

    public BotSummary Summary { get; init; } = new();

    public BotRunInfo[] Runs { get; init; } = [];

    public BotFigures Totals { get; init; } = new();

    public BotRow[] Rows { get; init; } = [];

    /// <summary>Whether the exit code of the run is 0: every bot logged in and none failed, and nobody stopped the run.</summary>
    public bool AllOk => Rows.Length > 0 && Summary.Ok == Rows.Length && Runs.All(r => !r.Interrupted);

    public static BotReport Of(IReadOnlyList<BotRunInfo> runs, IReadOnlyList<BotRow> rows, IEnumerable<BotFigures> figures)
    {
        var totals = BotFigures.Combine(figures);
        return new BotReport { Runs = [.. runs], Rows = [.. rows], Totals = totals, Summary = BotSummary.Of(totals, rows) };
    }

    /// <summary>Adds reports up: the runs and rows one after another (rows renumbered to their run), the totals added exactly.</summary>
    public static BotReport Merge(IReadOnlyList<BotReport> reports)
    {
        var runs = new List<BotRunInfo>();
        var rows = new List<BotRow>();
        foreach (var report in reports)
        {
            int offset = runs.Count;
            runs.AddRange(report.Runs);
            rows.AddRange(report.Rows.Select(r => r with { Run = r.Run + offset }));
        }

        return Of(runs, rows, reports.Select(r => r.Totals));
    }

    public void Save(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        // Beside the target, then over it: a reader never sees half a report.
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(this, BotJson.File) + "\n", new System.Text.UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }

    /// <exception cref="InvalidDataException">The file is no report of this format, or too big to be one.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static BotReport Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException("no such file", path);
        }

        if (info.Length > MaxFileBytes)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"it is bigger than a report can be ({MaxFileBytes / (1024 * 1024)} MB)"));
        }

        BotReport? report;
        try
        {
            report = JsonSerializer.Deserialize<BotReport>(File.ReadAllBytes(path), BotJson.File);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("it is not JSON of a bot report: " + e.Message);
        }

        if (report is null || report.Format != FormatName || report.Runs is null || report.Rows is null || report.Totals is null
            || report.Rows.Any(r => r is null || r.Run < 1 || r.Run > report.Runs.Length))
        {
            throw new InvalidDataException($"it is not a bot report of the format {FormatName}");
        }

        // The totals are checked whole; the summary is never taken on trust.
        return Of(report.Runs, report.Rows, [report.Totals]);
    }
}
