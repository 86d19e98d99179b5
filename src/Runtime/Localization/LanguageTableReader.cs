namespace Localization;

/// <summary>
/// Walks the entries of a language table: after the header, each line is a key, a tab and its
/// text (anything after a second tab is ignored); in a text whose key and text are both
/// non-empty, backslash-n stands for a line break. Shared with the content build, so a table is
/// checked exactly as the game reads it.
/// </summary>
internal static class LanguageTableReader
{
    public const char Separator = '\t';

    /// <summary>
    /// Calls <paramref name="entry"/> with the file line, key and text of every entry, and
    /// <paramref name="badLine"/> with the file line and the key as far as it was read for every
    /// line that has no text field (no tab, or empty).
    /// </summary>
    public static void Read(string text, Action<int, string, string> entry, Action<int, string> badLine)
    {
        var reader = new XSVStreamReader();
        reader.Set(text, Separator);
        while (reader.NextLine())
        {
            if (!reader.TryReadField(out var key) || !reader.TryReadField(out var value))
            {
                badLine(reader.LineNumber, key.ToString());
                continue;
            }

            entry(reader.LineNumber, key.ToString(), key.Length > 0 ? WithBreaks(value) : value.ToString());
        }
    }

    /// <summary>The text with each backslash-n made a line break, in one string.</summary>
    private static string WithBreaks(ReadOnlySpan<char> value)
    {
        int escapes = value.Count(@"\n");
        if (escapes == 0)
            return value.ToString();
        return string.Create(value.Length - escapes, value, static (target, source) =>
        {
            int at = 0;
            for (int i = 0; i < source.Length; i++)
            {
                if (source[i] == '\\' && i + 1 < source.Length && source[i + 1] == 'n')
                {
                    target[at++] = '\n';
                    i++;
                }
                else
                {
                    target[at++] = source[i];
                }
            }
        });
    }
}
