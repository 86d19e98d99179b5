/*
 * Option reading has two stages. Take handles one option at a time, checks that option's own value
 * and returns a changed copy of the options. Check must run after the last Take, because options
 * may come in any order and only the finished set shows a missing or clashing one. It judges the
 * mix from the set of names seen, and a refusal in either stage is thrown as an ArgumentError.
 * BotCoordinator builds its children's command lines from the same options, so these rules apply
 * in a bot's own process too.
 */
using System.Globalization;

namespace Moonhost.Player.Bots;

/// <summary>Reads the bot options of the player's command line and checks them against the rest, before anything starts.</summary>
internal static class BotArguments
{
    /// <summary>
    /// BotCoordinator uses two of these constants to launch children but spells other options out,
    /// such as "--bot-fps"; rename those in both places.
    /// </summary>
    public const string BotsOption = "--bots";
    public const string ChildOption = "--bot-child";
    public const string MergeOption = "--merge-bot-reports";
    public const string ReportOption = "--bot-report";

    /// <summary>
    /// Inclusive limits: a day of running, an hour of ramp.
    /// </summary>
    public const int MaxSeconds = 86_400;
    public const double MaxRampSeconds = 3_600;
    public const int MaxFps = 1000;

    /// <summary>
    /// Defaults and the bot limit are plain text here, so changing them in code does not change the
    /// help. The child option is left out because the coordinator adds it itself.
    /// </summary>
    public const string Usage =
        """
          --bots N            load test: run N bots (1 to 1000), each a headless player of its own
                              running the game's scripts and a bot script, against the --server
                              given or one dev server started for them; prints a table of connect
                              times, round trips and errors and writes it as a JSON report
          --bot-script NAME   the bot: a module of the game's ("Bot/Bot") or a FILE.lua
          --bot-seconds S     how long each bot runs (default 30)
          --bot-ramp S        start the bots evenly over S seconds (default 5)
          --bot-fps N         the frame rate of each bot (default 30)
          --bot-args "k=v,…"  arguments for the bot script (its bot.Args)
          --bot-report FILE   where the JSON report goes (default bots-report.json)
          --bot-data DIR      the bots' data directories, DIR/bot-001 … (default: temporary)
          --bot-keep          keep the temporary data directories
          --merge-bot-reports A.json B.json …
                              add up the reports of runs on several machines into --bot-report
        """;

    /// <summary>
    /// The prefix also matches misspelt names such as "--bot-foo", which Take then refuses. The
    /// merge option lacks the prefix and is tested by name.
    /// </summary>
    public static bool IsBotOption(string name) => name.StartsWith("--bot", StringComparison.Ordinal) || name == MergeOption;

    /// <summary>Reads the bot option at <paramref name="i"/> (moving past its values) into <paramref name="bots"/>.</summary>
    public static BotOptions Take(BotOptions bots, IReadOnlyList<string> args, ref int i, string name, string? inlineValue)
    {
        // Takes the index as its own ref parameter because a local function cannot capture the ref
        // parameter i.
        string Value(ref int at) => PlayerArguments.TakeValue(args, ref at, name, inlineValue);
        switch (name)
        {
            case BotsOption:
                return bots with { Count = Whole(Value(ref i), name, 1, BotOptions.MaxBots) };
            case "--bot-script":
                return bots with { Script = Value(ref i) };
            case "--bot-seconds":
                return bots with { Seconds = Whole(Value(ref i), name, 1, MaxSeconds) };
            case "--bot-ramp":
                // Zero is allowed: the coordinator's spacing becomes 0 and the bots all start at
                // once.
                return bots with { RampSeconds = Seconds(Value(ref i), name, MaxRampSeconds) };
            case "--bot-fps":
                return bots with { Fps = Whole(Value(ref i), name, 1, MaxFps) };
            case "--bot-args":
                var text = Value(ref i);
                // Keeps both forms: the coordinator passes the raw text on to its children, and a
                // child reads the parsed pairs. Parsing now refuses bad text before a bot is
                // launched.
                return bots with { ArgsText = text, Args = ParseArgs(text) };
            case ReportOption:
                return bots with { Report = Value(ref i) };
            case "--bot-data":
                return bots with { DataRoot = Value(ref i) };
            case "--bot-keep":
                PlayerArguments.RejectValue(name, inlineValue);
                return bots with { Keep = true };
            case ChildOption:
                return bots with { Child = Whole(Value(ref i), name, 1, BotOptions.MaxBots) };
            case MergeOption:
                return bots with { MergeReports = TakeFiles(args, ref i, inlineValue) };
            default:
                throw new ArgumentError($"unknown option '{name}'");
        }
    }

    /// <summary>
    /// Checks the bot options against each other and the rest of the command line, and fills in
    /// what a bot's own process implies (headless, the consent accepted).
    /// </summary>
    public static PlayerOptions Check(PlayerOptions options, IReadOnlySet<string> seen)
    {
        var bots = options.Bots;
        if (bots is null)
        {
            return options;
        }

        // Comes before the checks below, which would demand a bot count and a script that merging
        // does not use.
        if (bots.IsMerge)
        {
            if (seen.FirstOrDefault(s => s != MergeOption && s != ReportOption) is { } other)
            {
                throw new ArgumentError($"{MergeOption} merges the reports of finished runs; it takes only {ReportOption} beside it, not {other}");
            }

            return options;
        }

        // Relies on seen holding the bot option that made the bot options non-null; without one,
        // First would throw.
        if (!seen.Contains(BotsOption))
        {
            throw new ArgumentError($"{seen.First(IsBotOption)} needs {BotsOption} N");
        }

        if (bots.Script is null)
        {
            throw new ArgumentError($"{BotsOption} needs --bot-script MODULE or FILE.lua");
        }

        foreach (var (option, why) in Conflicts)
        {
            if (seen.Contains(option))
            {
                throw new ArgumentError($"{BotsOption} runs headless bots and cannot be used with {option}: {why}");
            }
        }

        if (bots.Child is { } child)
        {
            // Whole only held the number to the overall maximum; this holds it to the run, so
            // child 7 of 5 bots is refused.
            if (child > bots.Count)
            {
                throw new ArgumentError(string.Create(CultureInfo.InvariantCulture, $"{ChildOption} needs a bot number from 1 to {bots.Count}, not {child}"));
            }

            if (options.DataDirectory is null)
            {
                throw new ArgumentError($"{ChildOption} needs --data DIR, a data directory of the bot's own");
            }

            // Headless also makes BootWatch quit after a failed boot instead of showing the error
            // screen.
            return options with { Headless = true, AcceptPrivacy = true };
        }

        if (options.DataDirectory is not null)
        {
            throw new ArgumentError($"{BotsOption} gives each bot a data directory of its own; name where they go with --bot-data DIR, not --data");
        }

        return options;
    }

    /// <summary>
    /// Names are matched exactly, and the first one found supplies the reason that ends the
    /// message.
    /// </summary>
    private static readonly (string Option, string Why)[] Conflicts =
    [
        ("--screenshot", "the bots have no window"),
        ("--size", "the bots have no window"),
        ("--show-frame", "the bots have no window"),
        ("--frames", "--bot-seconds says how long they run"),
        ("--debugger", "the bots would all listen on the debug server's one port"),
    ];

    /// <summary>"k=v,k2=v2": keys without spaces, each once; values may be empty.</summary>
    internal static IReadOnlyList<KeyValuePair<string, string>> ParseArgs(string text)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // "a=1,b=,c=x=y" gives a as "1", b as empty and c as "x=y". A value cannot contain a
        // comma, and an empty text or trailing comma leaves an empty part, which is refused.
        foreach (var part in text.Split(','))
        {
            var pair = part.Trim();
            int equals = pair.IndexOf('=');
            // Covers both no equals sign (-1) and a leading one (0): either way the key is empty
            // and refused below.
            var key = equals > 0 ? pair[..equals].Trim() : "";
            if (key.Length == 0 || key.Any(char.IsWhiteSpace))
            {
                throw new ArgumentError($"--bot-args needs k=v pairs separated by commas; '{pair}' is not one");
            }

            // BotChild turns the pairs into a dictionary with the same ordinal comparison, which
            // would throw on a repeated key. "k" and "K" count as different.
            if (!keys.Add(key))
            {
                throw new ArgumentError($"--bot-args names '{key}' more than once");
            }

            pairs.Add(new(key, pair[(equals + 1)..].Trim()));
        }

        return pairs;
    }

    private static List<string> TakeFiles(IReadOnlyList<string> args, ref int i, string? inlineValue)
    {
        var files = new List<string>();
        if (inlineValue is { Length: > 0 })
        {
            files.Add(inlineValue);
        }

        // Stops before the next "--" option and leaves i on the last file taken: "A.json B.json
        // --bot-report C.json" takes two files.
        while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            files.Add(args[++i]);
        }

        return files.Count > 0 ? files : throw new ArgumentError($"{MergeOption} needs the report files to merge");
    }

    /// <summary>
    /// Digits only: "+5", " 5" and "1,000" are refused, and a number too big for int gets the same
    /// message.
    /// </summary>
    private static int Whole(string text, string name, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ArgumentError(string.Create(CultureInfo.InvariantCulture, $"{name} needs a whole number from {min} to {max}, not '{text}'"));

    /// <summary>
    /// Accepts "2.5" with a point in any locale, but no sign or exponent. The range test also
    /// refuses NaN and infinity.
    /// </summary>
    private static double Seconds(string text, string name, double max) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value >= 0 && value <= max
            ? value
            : throw new ArgumentError(string.Create(CultureInfo.InvariantCulture, $"{name} needs seconds from 0 to {max}, not '{text}'"));
}
