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
            if (!reader.TryReadString(out var key) || !reader.TryReadString(out var value))
            {
                badLine(reader.LineNumber, key);
                continue;
            }

            if (key.Length > 0 && value.Length > 0)
                value = value.Replace("\\n", "\n", StringComparison.Ordinal);
            entry(reader.LineNumber, key, value);
        }
    }
}
