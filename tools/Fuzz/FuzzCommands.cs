/*
 * Carries out a parsed command line and returns the process's exit code. Run picks the path:
 * "list" prints the registry, "replay" checks given or kept inputs once, and a run is either
 * supervised or, when an input record is named, fuzzed in this process by a FuzzRunner. The paths
 * that run targets share one RegressionStore, taken from the command or else from the repository.
 */
using Moonhost.Fuzz.Running;
using Moonhost.Fuzz.Targets;

namespace Moonhost.Fuzz;

/// <summary>What each command of the fuzzer does.</summary>
internal static class FuzzCommands
{
    public static int Run(CommandLine command, Repository repository, TextWriter output)
    {
        var store = new RegressionStore(command.Regressions ?? repository.Regressions);
        switch (command.Command)
        {
            case "list":
                foreach (var (name, description) in TargetRegistry.All)
                {
                    output.WriteLine($"{name,-16}{description}");
                }

                return ExitCodes.Passed;
            case "replay":
                return Replay(command, repository, store, output);
            default:
                return command.Record != null ? Child(command, repository, store, output) : Supervise(command, store, output);
        }
    }

    // Each target in a child process of its own, one after the other.
    private static int Supervise(CommandLine command, RegressionStore store, TextWriter output)
    {
        IReadOnlyList<string> targets = command.Target == "all" ? TargetRegistry.Names : [command.Target!];
        // Checked before any child starts. Program turns the exception into a message and the
        // usage exit code.
        if (command.Target != "all" && !TargetRegistry.Names.Contains(command.Target))
        {
            throw new ArgumentException($"no fuzz target \"{command.Target}\"; the targets are: {string.Join(", ", TargetRegistry.Names)}");
        }

        int failed = 0;
        foreach (string target in targets)
        {
            // The store's own directory is passed down, so a child keeps its findings where this
            // process looks for them.
            int code = Supervisor.Run(target, command.ChildArguments(target, store.Directory), store, output);
            // Any code but Passed counts as one failed target, a hang included, and the loop still
            // goes on to the next. The caller gets only Passed or Found.
            if (code != ExitCodes.Passed)
            {
                failed++;
            }
        }

        if (targets.Count > 1)
        {
            output.WriteLine($"fuzz: {targets.Count - failed} targets passed, {failed} failed");
        }

        return failed == 0 ? ExitCodes.Passed : ExitCodes.Found;
    }

    /// <summary>
    /// A hang does not return through here: the runner's default OnHang ends the process with
    /// ExitCodes.Hang, so no summary is printed.
    /// </summary>
    private static int Child(CommandLine command, Repository repository, RegressionStore store, TextWriter output)
    {
        using var recorder = InputRecorder.Open(command.Record!);
        using var target = TargetRegistry.Create(command.Target!, repository);
        var runner = new FuzzRunner(target, store, recorder, output) { ShowOutcomes = command.ShowOutcomes };
        var summary = runner.Run(TimeSpan.FromSeconds(command.Seconds), command.Seed);
        output.WriteLine(summary);
        output.Flush();
        return summary.Passed ? ExitCodes.Passed : ExitCodes.Found;
    }

    /// <summary>
    /// Targets run in this process, so an input that takes the process down also ends the replay,
    /// before its own result line is written.
    /// </summary>
    private static int Replay(CommandLine command, Repository repository, RegressionStore store, TextWriter output)
    {
        using var target = TargetRegistry.Create(command.Target!, repository);
        // Files named on the command line replace the kept inputs rather than adding to them.
        IReadOnlyList<string> files = command.Files.Count > 0 ? command.Files : store.Inputs(target.Name);
        int failed = 0;
        foreach (string file in files)
        {
            var finding = InputCheck.Run(target, File.ReadAllBytes(file), out string outcome);
            output.WriteLine(finding == null ? $"{file}: {outcome}" : $"{file}: {finding.Kind}: {finding.Detail}");
            if (finding != null)
            {
                failed++;
            }
        }

        output.WriteLine($"replay {target.Name}: {files.Count - failed} clean, {failed} failing");
        return failed == 0 ? ExitCodes.Passed : ExitCodes.Found;
    }
}
