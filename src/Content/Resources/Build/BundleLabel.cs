using System.Text.Json.Serialization;

namespace AB;

/// <summary>A download label: the resources it brings and the labels it pulls in with it.</summary>
public sealed class BundleLabel
{
    [JsonPropertyName("name")]
    public string name { get; set; } = string.Empty;

    [JsonPropertyName("res")]
    public string[] res { get; set; } = [];

    [JsonPropertyName("subLabels")]
    public string[] subLabels { get; set; } = [];
}
