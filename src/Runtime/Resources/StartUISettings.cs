using System.Text.Json;
using System.Text.Json.Serialization;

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

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 4,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <exception cref="JsonException">The text is not a settings object.</exception>
    public static StartUISettings Parse(string json) =>
        JsonSerializer.Deserialize<StartUISettings>(json, Options) ?? throw new JsonException("start screen settings: null");
}
