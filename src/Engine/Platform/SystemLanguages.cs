using System.Globalization;

namespace Moonhost.Engine.Platform;

/// <summary>
/// Reads a language from a language tag ("ru", "zh-TW", "pt_BR") or a <see cref="SystemLanguage"/>
/// name. Tags are read by their subtags here rather than through the culture database, so the
/// answer is the same on a machine without locale data.
/// </summary>
public static class SystemLanguages
{
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["hi"] = SystemLanguage.Hindi,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["ms"] = SystemLanguage.Malay,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>Scripts and regions written with traditional characters.</summary>
    private static readonly HashSet<string> Traditional = new(StringComparer.OrdinalIgnoreCase) { "Hant", "TW", "HK", "MO" };

    /// <summary>The language of <paramref name="culture"/>; Unknown for the invariant culture and languages not listed.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return TryParse(culture.Name, out var language) ? language : SystemLanguage.Unknown;
    }

    /// <summary>A language tag or a language name; false for anything else (numbers included).</summary>
    public static bool TryParse(string? code, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (string.IsNullOrWhiteSpace(code))
            return false;
        code = code.Trim();
        if (char.IsLetter(code[0]) && Enum.TryParse(code, ignoreCase: true, out language) && Enum.IsDefined(language))
            return true;

        var subtags = code.Split('-', '_');
        if (subtags[0].Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            language = subtags.Skip(1).Any(Traditional.Contains) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
            return true;
        }

        if (ByCode.TryGetValue(subtags[0], out language))
            return true;
        language = SystemLanguage.Unknown;
        return false;
    }

    /// <summary>What this machine's user interface language is.</summary>
    internal static SystemLanguage OfThisMachine() => FromCulture(CultureInfo.CurrentUICulture);
}
