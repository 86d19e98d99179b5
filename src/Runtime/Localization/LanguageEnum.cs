using System.Reflection;

namespace Localization;

/// <summary>The language codes the game knows, one text constant per language.</summary>
public static class LanguageEnum
{
    public const string EN = "en";
    public const string CN = "cn";
    public const string PO = "po";
    public const string DE = "de";
    public const string FR = "fr";
    public const string IT = "it";
    public const string RU = "ru";
    public const string ZH = "zh";
    public const string TH = "th";
    public const string SP = "sp";
    public const string INDO = "indo";
    public const string VN = "vn";
    public const string KR = "kr";

    /// <summary>Every code above, in the order declared: a new constant joins without another list to keep.</summary>
    internal static readonly IReadOnlyList<string> All = typeof(LanguageEnum)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .OrderBy(f => f.MetadataToken)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();
}
