namespace Core;

/// <summary>
/// How a boot routine ended with an error, in the words a person needs: which step failed and
/// why, the first error line logged on the way (often the cause of what the step reports), and
/// where the whole log is.
/// </summary>
/// <param name="Step">the name of the boot step that failed</param>
/// <param name="Reason">the first line of the step's error text</param>
/// <param name="FirstError">the first line of the first error logged during the routine, when it says something the reason does not</param>
/// <param name="LogFile">today's log file; null when the routine ended before the log was opened</param>
public sealed record BootFailure(string Step, string Reason, string? FirstError, string? LogFile)
{
    public const string Title = "The game could not start";

    /// <summary>Longer lines are cut here: the screen and a terminal show the start, the log keeps all.</summary>
    public const int MaxLineLength = 400;

    /// <summary>What the error screen and a headless run show under <see cref="Title"/>, line by line.</summary>
    public IReadOnlyList<string> Details()
    {
        var lines = new List<string> { $"Boot step \"{Step}\" failed: {Reason}" };
        if (FirstError is not null)
        {
            lines.Add("First error: " + FirstError);
        }

        lines.Add(LogFile is null ? "No log file was written." : "Log: " + LogFile);
        return lines;
    }

    /// <summary>The first non-empty line of <paramref name="text"/>, trimmed and cut to <see cref="MaxLineLength"/>.</summary>
    public static string FirstLine(string? text)
    {
        foreach (var line in (text ?? string.Empty).Split('\n'))
        {
            string trimmed = line.Trim();
            if (trimmed.Length > 0)
            {
                return trimmed.Length <= MaxLineLength ? trimmed : string.Concat(trimmed.AsSpan(0, MaxLineLength), "…");
            }
        }

        return string.Empty;
    }
}
