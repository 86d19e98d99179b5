using System.Text.Json.Serialization;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;

namespace AB;

/// <summary>One resource group of "Bundle.json": where its files are and how they are bundled.</summary>
public sealed class BundleItemConfig
{
    /// <summary>Directory of the group, relative to the project root, with "/" separators.</summary>
    [JsonPropertyName("path")]
    public string path { get; set; } = string.Empty;

    /// <summary><see cref="BundleCategory.Dir"/> or <see cref="BundleCategory.File"/>.</summary>
    [JsonPropertyName("category")]
    public string category { get; set; } = BundleCategory.Dir;

    /// <summary>File search patterns, such as "*.lua".</summary>
    [JsonPropertyName("ext")]
    public string[] ext { get; set; } = [];

    [JsonPropertyName("compress")]
    public string compress { get; set; } = string.Empty;

    /// <summary>Search subdirectories too.</summary>
    [JsonPropertyName("rec")]
    public bool rec { get; set; }

    /// <summary>Take every file found, ignoring all exclude lists.</summary>
    [JsonPropertyName("all")]
    public bool all { get; set; }

    /// <summary>Lower-case path fragments excluded from this group.</summary>
    [JsonPropertyName("exclude")]
    public string[] exclude { get; set; } = [];

    /// <summary>
    /// Optional bundle name for the whole group (the ".ab" is added). Without it the bundle is
    /// named after the directory or file. A name beginning with "h" stores hashed addresses.
    /// </summary>
    [JsonPropertyName("bundle")]
    public string? bundle { get; set; }

    public bool IsExclude(string path)
    {
        string lower = path.ToLowerInvariant();
        return exclude.Any(fragment => lower.Contains(fragment, StringComparison.Ordinal));
    }

    public BundleCompression GetCompressType() =>
        string.Equals(compress, "uncompressed", StringComparison.OrdinalIgnoreCase)
            ? BundleCompression.Stored
            : BundleCompression.Lz4;
}
