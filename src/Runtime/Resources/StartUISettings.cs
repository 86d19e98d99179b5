using System.Text.Json;

namespace AB;

/// <summary>
/// The start screen's settings, shipped as a text asset beside the start menu: the pages the
/// consent dialog links to (the publisher's pair, and the operator's pair used on its platform)
/// and the package identifier of the channel whose logo variant differs.
/// </summary>
public sealed record StartUISettings
{
    public static readonly StartUISettings Empty = new();

    public string UserAgreementUrl { get; init; } = "";

    public string PrivacyPolicyUrl { get; init; } = "";

    public string OperatorUserAgreementUrl { get; init; } = "";

    public string OperatorPrivacyPolicyUrl { get; init; } = "";

    public string ChannelPackageName { get; init; } = "";

    // Lenient about comments and trailing commas, as hand-edited settings are; shallow, as they are flat.
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 4,
    };

    /// <summary>Reads the settings object: keys in any case, unknown keys skipped, a null value read as empty.</summary>
    /// <remarks>Read from the document rather than by the serializer, whose reflection over the record costs tens of milliseconds on the way to the start screen.</remarks>
    /// <exception cref="JsonException">The text is not a settings object.</exception>
    public static StartUISettings Parse(string json)
    {
        using var document = JsonDocument.Parse(json, ReadOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"start screen settings: an object expected, not {document.RootElement.ValueKind}");
        }

        var settings = Empty;
        foreach (var property in document.RootElement.EnumerateObject())
        {
            settings = property.Name switch
            {
                _ when Is(property, nameof(UserAgreementUrl)) => settings with { UserAgreementUrl = Text(property) },
                _ when Is(property, nameof(PrivacyPolicyUrl)) => settings with { PrivacyPolicyUrl = Text(property) },
                _ when Is(property, nameof(OperatorUserAgreementUrl)) => settings with { OperatorUserAgreementUrl = Text(property) },
                _ when Is(property, nameof(OperatorPrivacyPolicyUrl)) => settings with { OperatorPrivacyPolicyUrl = Text(property) },
                _ when Is(property, nameof(ChannelPackageName)) => settings with { ChannelPackageName = Text(property) },
                _ => settings,
            };
        }

        return settings;
    }

    private static bool Is(JsonProperty property, string name) => string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase);

    private static string Text(JsonProperty property) => property.Value.ValueKind switch
    {
        JsonValueKind.String => property.Value.GetString()!,
        JsonValueKind.Null => "",
        var kind => throw new JsonException($"start screen settings: {property.Name} should be text, not {kind}"),
    };
}
