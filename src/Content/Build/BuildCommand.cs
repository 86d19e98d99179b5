/*
 * Runs one content build from the command line and turns its outcome into an exit code. Run parses
 * the arguments, hands the options to ContentBuilder.Build with a progress display that suits the
 * terminal, then prints the report as a table followed by its warnings. Bad arguments end it
 * before any build starts, and expected build failures become one error line.
 */
using System.Globalization;
using System.Text.Json;
using Spectre.Console;

namespace Moonhost.Content.Build;

/// <summary>The command line: <c>moonhost-build &lt;content dir&gt; &lt;out dir&gt; [--test] [--res-version V]</c>.</summary>
public static class BuildCommand
{
    public const int Ok = 0;
    public const int BadInput = 1;
    public const int Usage = 2;

    /// <summary>
    /// Warnings leave the exit code at Ok; only the exception types in the filter give BadInput,
    /// and others pass through to the caller.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!TryParse(args, out var options, out string? problem))
        {
            // A null problem means help was asked for: only the usage line is printed, and the
            // code is still 2.
            if (problem is not null)
                Console.Error.WriteLine($"moonhost-build: {problem}");
            Console.Error.WriteLine("usage: moonhost-build <content dir> <out dir> [--test] [--res-version <version>]");
            return Usage;
        }

        try
        {
            BuildReport report;
            if (AnsiConsole.Profile.Capabilities.Interactive)
            {
                BuildReport? result = null;
                // Start runs the callback to its end before it returns, so result is set by the
                // next line; a build exception passes through it to the catch below.
                AnsiConsole.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
                    .Start(ctx => result = ContentBuilder.Build(options!, new ConsoleProgress(ctx)));
                report = result!;
            }
            else
            {
                report = ContentBuilder.Build(options!, new ConsoleProgress(null));
            }

            PrintSummary(report);
            // On standard output: the sample builds inside the build, where standard error fails it.
            foreach (var warning in report.Warnings)
                Console.Out.WriteLine(warning.Format(Path.GetFullPath(options!.ContentDirectory)));
            return Ok;
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine($"moonhost-build: error: {e.Message}");
            return BadInput;
        }
    }

    /// <summary>
    /// On true, options is set; on false it is null, and problem is null only for a help request.
    /// </summary>
    private static bool TryParse(string[] args, out BuildOptions? options, out string? problem)
    {
        options = null;
        problem = null;
        var positional = new List<string>();
        bool containTest = false;
        string version = "1";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--test":
                    containTest = true;
                    break;
                // Takes the next argument whatever it looks like and steps over it. As the last
                // argument the option has no value, so it falls to the flag case below and is
                // reported there.
                case "--res-version" when i + 1 < args.Length:
                    version = args[++i];
                    break;
                case "-h" or "--help":
                    return false;
                case var flag when flag.StartsWith("--", StringComparison.Ordinal):
                    problem = $"unknown or incomplete option {flag}";
                    return false;
                // Only a double dash marks an option, so "-x" is counted as a directory.
                default:
                    positional.Add(args[i]);
                    break;
            }
        }

        if (positional.Count != 2)
        {
            problem = "expected a content directory and an output directory";
            return false;
        }

        options = new BuildOptions(positional[0], positional[1], containTest, version);
        return true;
    }

    private static void PrintSummary(BuildReport report)
    {
        var table = new Table().Border(TableBorder.Rounded)
            .AddColumn("Bundle").AddColumn(new TableColumn("Assets").RightAligned())
            .AddColumn(new TableColumn("Bytes").RightAligned()).AddColumn(new TableColumn("CRC-32").RightAligned());
        foreach (var bundle in report.Bundles)
        {
            // Cells are parsed as markup, so the name is escaped while the grey tag is left
            // active.
            table.AddRow(
                Markup.Escape(bundle.Name) + (bundle.Hashed ? " [grey](hashed)[/]" : string.Empty),
                bundle.AssetCount.ToString(CultureInfo.InvariantCulture),
                bundle.Size.ToString("N0", CultureInfo.InvariantCulture),
                bundle.Crc.ToString(CultureInfo.InvariantCulture));
        }

        AnsiConsole.Write(table);
        // Covers the DC file, which is in Bundles, but not the file list or the text reports.
        long total = report.Bundles.Sum(b => b.Size);
        AnsiConsole.MarkupLineInterpolated(
            $"Built [green]{report.Bundles.Count}[/] files ({total.ToString("N0", CultureInfo.InvariantCulture)} bytes), {report.DependencyCount} DC entries, {report.LabelCount} labels into {report.BundleDirectory}");
    }
}
