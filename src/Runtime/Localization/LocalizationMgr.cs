using System.Globalization;
using AB;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Scripting;

namespace Localization;

/// <summary>
/// The one language table in memory: which language is current, loading that language's table
/// from its bundle, and lookups by key with positional arguments. After every load the localized
/// texts of the scene show the new language at once. Main thread only.
/// </summary>
[LuaExport]
public static class LocalizationMgr
{
    /// <summary>The stored-settings key of the player's chosen language code; scripts write it.</summary>
    [LuaExport]
    public const string LL_PLAYERPREFS_KEY = "LanguageKey";

    [LuaExport]
    public const string I18nFolder = "I18n/";

    /// <summary>Error lines of one kind written in one load before the rest are only counted: errors are uploaded to the log server.</summary>
    internal const int MaxErrorLines = 20;

    /// <summary>The device languages that have a table of their own; every other device language maps to nothing.</summary>
    public static readonly IReadOnlyDictionary<SystemLanguage, string> systemEnum2ShortName = new Dictionary<SystemLanguage, string>
    {
        [SystemLanguage.English] = LanguageEnum.EN,
        [SystemLanguage.ChineseSimplified] = LanguageEnum.CN,
        [SystemLanguage.Portuguese] = LanguageEnum.PO,
        [SystemLanguage.German] = LanguageEnum.DE,
        [SystemLanguage.French] = LanguageEnum.FR,
        [SystemLanguage.Italian] = LanguageEnum.IT,
        [SystemLanguage.Spanish] = LanguageEnum.SP,
        [SystemLanguage.Indonesian] = LanguageEnum.INDO,
    };

    /// <summary>Key to text; null until a load starts and after <see cref="Reset"/>.</summary>
    public static Dictionary<string, string>? languageMap { get; private set; }

    private static string _CurrentLang = string.Empty;

    /// <summary>The code of the device's language, or empty text when it has no table.</summary>
    [LuaExport]
    public static string DefaultLanguage =>
        systemEnum2ShortName.TryGetValue(EngineLoop.Current.AppInfo.SystemLanguage, out var code) ? code : string.Empty;

    /// <summary>The language of the last <see cref="ResetLanguage"/>, else the device's.</summary>
    [LuaExport]
    public static string CurrentLang => _CurrentLang.Length > 0 ? _CurrentLang : DefaultLanguage;

    /// <summary>Texts held by the current table; 0 without one. The sample logs it after its load.</summary>
    [LuaExport]
    public static int Count => languageMap?.Count ?? 0;

    /// <summary>The stored language becomes current; with none stored, the device's.</summary>
    [LuaExport]
    public static void ResetLanguage()
    {
        _CurrentLang = LocalDataUtil.Get(LL_PLAYERPREFS_KEY);
        if (_CurrentLang.Length == 0)
            _CurrentLang = DefaultLanguage;
    }

    /// <summary>Drops the table: lookups give their keys and a new load is allowed.</summary>
    [LuaExport]
    public static void Reset() => languageMap = null;

    /// <summary>Takes the stored language again and loads its table afresh; see <see cref="Load"/>.</summary>
    [LuaExport]
    public static void Reload(string filePath, string languagePath = "")
    {
        ResetLanguage();
        Reset();
        Load(filePath, languagePath);
    }

    /// <summary>
    /// Loads the table <paramref name="languagePath"/> (the current language's when empty) from the
    /// bundle at <paramref name="filePath"/>, then shows it in every localized text. A second load
    /// without a <see cref="Reset"/> is refused. Bad lines are logged and skipped.
    /// </summary>
    /// <exception cref="LuaScriptError">The bundle has no such table, or it is not UTF-8 text; the table then stays held and empty.</exception>
    public static void Load(string filePath, string languagePath)
    {
        if (languageMap is not null)
        {
            D.Error("LocalizationMgr repeated load");
            return;
        }

        languageMap = [];
        if (string.IsNullOrEmpty(languagePath))
            languagePath = GetLanguageFileName(CurrentLang);
        var bytes = BytesCacheMgr.LoadBundleBytes(filePath, languagePath);
        if (bytes is null)
            throw Refused(filePath, languagePath, "it is not in the bundle");
        var text = LanguageTableText.Decode(bytes, out var problem) ?? throw Refused(filePath, languagePath, problem!);
        Fill(languageMap, text, filePath);
        LocalizedTexts.RelocalizeCurrentLoop();
    }

    [LuaExport]
    public static string GetLanguageFileName(string language) => I18nFolder + language + ".tsv";

    /// <summary>
    /// The text of <paramref name="key"/>, formatted with <paramref name="para"/> when given (numbers
    /// in invariant form); the key itself before a load, for a missing key or an empty text. A text
    /// the arguments cannot fill is logged and comes back unformatted.
    /// </summary>
    [LuaExport]
    public static string String(string? key, params object?[]? para)
    {
        key ??= string.Empty;
        if (languageMap is null || !languageMap.TryGetValue(key, out var text) || string.IsNullOrEmpty(text))
            return key;
        if (para is not { Length: > 0 })
            return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, para);
        }
        catch (FormatException e)
        {
            D.Error("LC.String exception! key = {0}, para count = {1}, exception = {2}", key, para.Length, e.Message);
            return text;
        }
    }

    /// <summary>Never a list: tables are looked up by key only.</summary>
    [LuaExport]
    public static List<string>? GetKeyByValue(string? val) => null;

    /// <summary>The codes of <see cref="LanguageEnum"/>, in declaration order.</summary>
    [LuaExport]
    public static List<string> GetAllLanguage() => [.. LanguageEnum.All];

    /// <summary>Back to the process-start state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        languageMap = null;
        _CurrentLang = string.Empty;
    }

    /// <summary>Reads <paramref name="text"/>'s entries into <paramref name="map"/>, a later key replacing an earlier one.</summary>
    internal static void Fill(Dictionary<string, string> map, string text, string filePath)
    {
        int badLines = 0, repeats = 0;
        LanguageTableReader.Read(text,
            (line, key, value) =>
            {
                if (!map.TryAdd(key, value))
                {
                    if (++repeats <= MaxErrorLines)
                        D.Error("LocalizationMgr load repeat key: {0}", key);
                    map[key] = value;
                }
            },
            (line, key) =>
            {
                if (++badLines <= MaxErrorLines)
                    D.Error("read string error file= {0} key = {1}, exception = {2}", filePath, key, $"line {line} has no text after a tab");
            });
        if (badLines > MaxErrorLines)
            D.Error("read string error file= {0}: {1} more lines without a text not listed", filePath, badLines - MaxErrorLines);
        if (repeats > MaxErrorLines)
            D.Error("LocalizationMgr load: {0} more repeated keys not listed", repeats - MaxErrorLines);
    }

    private static LuaScriptError Refused(string filePath, string languagePath, string why)
    {
        string message = string.Format(CultureInfo.InvariantCulture, "LocalizationMgr cannot load {0} from {1}: {2}", languagePath, filePath, why);
        D.Error(message);
        return new LuaScriptError(message);
    }
}
