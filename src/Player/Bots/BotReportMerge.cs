namespace Moonhost.Player.Bots;

/// <summary>
/// "--merge-bot-reports A.json B.json … --bot-report ALL.json": the reports of the same load test
/// run on several machines, added up into one, with its table. No process needs to watch the
/// machines while they run: each writes its report, and the histograms add up exactly.
/// </summary>
internal static class BotReportMerge
{
    public static int Run(BotOptions bots, TextWriter output, TextWriter error)
    {
        var reports = new List<BotReport>();
        foreach (string path in bots.MergeReports)
        {
            try
            {
                reports.Add(BotReport.Load(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                error.WriteLine($"moonhost: cannot merge {path}: {e.Message}");
                return PlayerProgram.ExitFailed;
            }
        }

        var merged = BotReport.Merge(reports);
        try
        {
            merged.Save(bots.Report);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"moonhost: cannot write the report {bots.Report}: {e.Message}");
            return PlayerProgram.ExitFailed;
        }

        BotTable.Write(merged, output, Path.GetFullPath(bots.Report));
        return merged.AllOk ? PlayerProgram.ExitOk : PlayerProgram.ExitFailed;
    }
}
