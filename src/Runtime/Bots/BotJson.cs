using System.Text.Encodings.Web;
using System.Text.Json;

namespace Bots;

/// <summary>How bot records and reports are written as JSON: camel-case names, text as it is.</summary>
public static class BotJson
{
    /// <summary>Nested histograms and tables are shallow; anything deeper than this is not a record.</summary>
    public const int MaxDepth = 16;

    /// <summary>One record per line.</summary>
    public static readonly JsonSerializerOptions Line = Make(indented: false);

    /// <summary>A report file, for people to read too.</summary>
    public static readonly JsonSerializerOptions File = Make(indented: true);

    private static JsonSerializerOptions Make(bool indented) => new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DictionaryKeyPolicy = null,
        WriteIndented = indented,
        MaxDepth = MaxDepth,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        AllowTrailingCommas = false,
    };
}
