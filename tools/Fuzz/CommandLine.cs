/*
 * Turns the fuzzer's arguments into one immutable record, and that record back into arguments for
 * a child process. Parse takes the first word as the command or, when it is neither "list" nor
 * "replay", as the target of a run; options follow in any order. ChildArguments writes its numbers
 * in the invariant culture because Parse reads them that way. Target names are not checked here.
 */
using System.Globalization;

namespace Moonhost.Fuzz;

/// <summary>
/// <c>moonhost-fuzz list</c> | <c>moonhost-fuzz &lt;target&gt;|all [--seconds N] [--seed N] [--regressions DIR]</c>
/// | <c>moonhost-fuzz replay &lt;target&gt; [FILE...]</c>.
/// </summary>
internal sealed record CommandLine(string Command, string? Target, double Seconds, int Seed, string? Regressions, string? Record, bool ShowOutcomes, IReadOnlyList<string> Files)
{
    public const string Usage = """
        usage: moonhost-fuzz list
               moonhost-fuzz <target>|all [--seconds N] [--seed N] [--regressions DIR] [--outcomes]
               moonhost-fuzz replay <target> [FILE...]   (no files: every kept regression input of the target)
        """;

    /// <exception cref="FormatException">The arguments do not fit the usage.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0)
        {
            throw new FormatException("no command");
        }

        string command = args[0];
        string? target = null;
        double seconds = 10;
        // Without --seed the value comes from the system's tick count. ChildArguments passes it
        // on, so with "all" each target runs from the same seed.
        int seed = Environment.TickCount;
        string? regressions = null;
        string? record = null;
        bool showOutcomes = false;
        var files = new List<string>();
        int i = 1;
        if (command == "replay")
        {
            target = i < args.Count ? args[i++] : throw new FormatException("replay needs a target");
        }
        else if (command != "list")
        {
            target = command;
            command = "run";
        }

        for (; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--seconds":
                    // The ++i steps onto the value and the loop's own i++ steps past it: with
                    // --seconds at index 1, the value is read at 2 and parsing resumes at 3.
                    seconds = double.Parse(Value(args, ++i), NumberStyles.Float, CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(Value(args, ++i), NumberStyles.Integer, CultureInfo.InvariantCulture);
                    break;
                case "--regressions":
                    regressions = Value(args, ++i);
                    break;
                case "--outcomes":
                    showOutcomes = true;
                    break;
                // Usage does not list this option. Its presence makes FuzzCommands fuzz in this
                // process instead of supervising a child.
                case "--record":
                    record = Value(args, ++i);
                    break;
                default:
                    // Only replay takes bare words, as input files. A word starting with "--" is
                    // refused even there, so a mistyped option is not taken for a file name.
                    if (command != "replay" || args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new FormatException("unknown argument " + args[i]);
                    }

                    files.Add(args[i]);
                    break;
            }
        }

        return new CommandLine(command, target, seconds, seed, regressions, record, showOutcomes, files);
    }

    /// <summary>The arguments that make a child run the same target alone, for the supervisor.</summary>
    public IReadOnlyList<string> ChildArguments(string target, string regressions) =>
    [
        target, "--seconds", Seconds.ToString(CultureInfo.InvariantCulture), "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--regressions", regressions,
        .. ShowOutcomes ? new[] { "--outcomes" } : [],
    ];

    /// <summary>
    /// Callers pass the index just after the option, so args[i - 1] names the option in the
    /// message.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, int i) =>
        i < args.Count ? args[i] : throw new FormatException(args[i - 1] + " needs a value");
}
