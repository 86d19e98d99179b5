using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace AB;

/// <summary>"Bundle.json": the resource groups and the rules that leave files out.</summary>
public sealed class BundleConfig
{
    public const string TestDir = "/test/";

    private Regex[]? _dcIgnore;
    private Regex[]? _dcIgnoreExclude;

    /// <summary>Lower-case path fragments that exclude a file from every group.</summary>
    [JsonPropertyName("exclude")]
    public string[] exclude { get; set; } = [];

    /// <summary>Case-insensitive expressions for paths left out of the DC map.</summary>
    [JsonPropertyName("dcignore")]
    public string[] dcignore { get; set; } = [];

    /// <summary>Case-insensitive expressions that keep a path in the DC map despite "dcignore".</summary>
    [JsonPropertyName("dcignoreexclude")]
    public string[] dcignoreexclude { get; set; } = [];

    [JsonPropertyName("res")]
    public BundleItemConfig[] res { get; set; } = [];

    /// <summary>Carried for the download tools; the build does not interpret it.</summary>
    [JsonPropertyName("labels")]
    public JsonElement? labels { get; set; }

    /// <summary>Carried for the download tools; the build does not interpret it.</summary>
    [JsonPropertyName("downloadSeq")]
    public JsonElement? downloadSeq { get; set; }

    public static BundleConfig Parse(string json)
    {
        var config = JsonSerializer.Deserialize<BundleConfig>(json, new JsonSerializerOptions
        {
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        return config ?? throw new InvalidDataException("Bundle.json holds null instead of an object");
    }

    public bool IsExclude(string path, BundleItemConfig? itemCfg, bool containTest)
    {
        string lower = path.ToLowerInvariant();
        foreach (string fragment in exclude)
        {
            if (containTest && fragment == TestDir)
                continue;
            if (lower.Contains(fragment, StringComparison.Ordinal))
                return true;
        }

        return itemCfg?.IsExclude(path) ?? false;
    }

    public bool IsDCIgnore(string path)
    {
        _dcIgnore ??= Compile(dcignore);
        _dcIgnoreExclude ??= Compile(dcignoreexclude);
        if (_dcIgnoreExclude.Any(r => r.IsMatch(path)))
            return false;
        return _dcIgnore.Any(r => r.IsMatch(path));
    }

    public string GetBundleCategory(string path) =>
        res.FirstOrDefault(g => path.StartsWith(g.path, StringComparison.Ordinal))?.category ?? BundleCategory.File;

    private static Regex[] Compile(string[] patterns) =>
        [.. patterns.Select(p => new Regex(p, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant))];
}
