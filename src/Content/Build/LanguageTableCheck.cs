/*
 * Finds faults in language tables and returns them as warnings; it never stops the build over
 * them. Check groups the tables by folder, Read turns each one into a dictionary of keys with line
 * and placeholders, and Compare sets the tables of a folder against each other. Read and Compare
 * add to the same warning list, so problems within a folder's tables come before differences
 * between them.
 */
using System.Text;
using Localization;

namespace Moonhost.Content.Build;

/// <summary>
/// Checks the language tables of one folder as the game reads them: lines it skips, keys that
/// repeat, keys one language has and another lacks, and texts whose placeholders differ
/// between languages (a lookup with arguments then fails or drops one in that language).
/// </summary>
internal static class LanguageTableCheck
{
    public const string NotUtf8 = "MHL001";
    public const string NoTab = "MHL002";
    public const string RepeatedKey = "MHL003";
    public const string MissingKey = "MHL004";
    public const string Placeholders = "MHL005";

    /// <summary>
    /// Placeholders holds the sorted, distinct form from PlaceholdersOf, so comparing two strings
    /// compares two sets of arguments.
    /// </summary>
    private sealed record Entry(int Line, string Placeholders);

    /// <summary>Warnings for the tables given as (path in the content, bytes); tables are compared within their folder.</summary>
    public static List<BuildWarning> Check(IEnumerable<(string Path, byte[] Bytes)> tables)
    {
        var warnings = new List<BuildWarning>();
        foreach (var folder in tables.GroupBy(t => Folder(t.Path), StringComparer.Ordinal))
        {
            // Sorting by path fixes the order of warnings. ToList matters: it makes each Read run
            // once, and before Compare starts.
            var read = folder.OrderBy(t => t.Path, StringComparer.Ordinal)
                .Select(t => (t.Path, Entries: Read(t.Path, t.Bytes, warnings)))
                .Where(t => t.Entries is not null)
                .Select(t => (t.Path, Entries: t.Entries!))
                .ToList();
            Compare(read, warnings);
        }

        return warnings;
    }

    /// <summary>
    /// Returns null for a table that cannot be decoded. Check then leaves it out, so its keys are
    /// not also reported as missing.
    /// </summary>
    private static Dictionary<string, Entry>? Read(string path, byte[] bytes, List<BuildWarning> warnings)
    {
        var text = LanguageTableText.Decode(bytes, out var problem);
        if (text is null)
        {
            warnings.Add(new BuildWarning(path, 1, NotUtf8, $"the game refuses this table: {problem}"));
            return null;
        }

        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        LanguageTableReader.Read(text,
            (line, key, value) =>
            {
                if (entries.TryGetValue(key, out var earlier))
                    warnings.Add(new BuildWarning(path, line, RepeatedKey, $"key \"{key}\" is also on line {earlier.Line}; the game keeps this one"));
                entries[key] = new Entry(line, PlaceholdersOf(value));
            },
            (line, _) => warnings.Add(new BuildWarning(path, line, NoTab, "no tab between a key and its text; the game skips this line")));
        return entries;
    }

    private static void Compare(List<(string Path, Dictionary<string, Entry> Entries)> tables, List<BuildWarning> warnings)
    {
        for (int i = 0; i < tables.Count; i++)
        {
            var (path, entries) = tables[i];
            // Visits each pair in both directions, because a missing key can be seen only from the
            // table that has it.
            for (int j = 0; j < tables.Count; j++)
            {
                if (i == j)
                    continue;
                var (otherPath, other) = tables[j];
                string otherName = Path.GetFileName(otherPath);
                foreach (var (key, entry) in entries.OrderBy(e => e.Value.Line))
                {
                    // Differing placeholders are symmetric, so the j < i test below reports them
                    // once, at the table later in path order. With de.tsv and en.tsv the warning
                    // stands in en.tsv.
                    if (!other.TryGetValue(key, out var there))
                        warnings.Add(new BuildWarning(path, entry.Line, MissingKey, $"key \"{key}\" is not in {otherName}; the game shows the key there"));
                    else if (j < i && there.Placeholders != entry.Placeholders)
                        warnings.Add(new BuildWarning(path, entry.Line, Placeholders,
                            $"key \"{key}\" has placeholders {Shown(entry.Placeholders)} here but {Shown(there.Placeholders)} in {otherName}"));
                }
            }
        }
    }

    /// <summary>The argument numbers a text refers to ("{0}", "{1:D2}", "{2,5}"), sorted, distinct, as text; doubled braces are literal.</summary>
    internal static string PlaceholdersOf(string text)
    {
        var found = new SortedSet<int>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '{')
                continue;
            // Skips both braces, so "{{0}}" yields nothing, while in "{{{0}}}" the third brace
            // still opens argument 0.
            if (i + 1 < text.Length && text[i + 1] == '{')
            {
                i++;
                continue;
            }

            int n = 0, j = i + 1;
            // The limit keeps n below 10,000,000, so it cannot overflow. A longer number stops at
            // a digit, fails the test below and is not counted.
            while (j < text.Length && char.IsAsciiDigit(text[j]) && n < 1_000_000)
                n = n * 10 + (text[j++] - '0');
            // Needs at least one digit and a proper end, so "{}", "{name}" and an unclosed "{0"
            // are ignored. "{1} of {0:D2}, {1}" gives "{0}{1}": order, repeats and formats make no
            // difference.
            if (j > i + 1 && j < text.Length && text[j] is '}' or ',' or ':')
                found.Add(n);
        }

        var sb = new StringBuilder();
        foreach (int n in found)
            sb.Append('{').Append(n).Append('}');
        return sb.ToString();
    }

    private static string Shown(string placeholders) => placeholders.Length == 0 ? "none" : placeholders;

    /// <summary>
    /// A path without a slash belongs to the empty folder name, so such tables are compared with
    /// each other.
    /// </summary>
    private static string Folder(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? string.Empty : path[..slash];
    }
}
