using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace AB;

/// <summary>
/// The record stored in the DC bundle: the resource version, the language information and the
/// dependency table (asset address → bundle names) as Base64 of little-endian int32 records that
/// refer to the "IDs" string table.
/// </summary>
public sealed class DependContent
{
    [JsonPropertyName("Version")]
    public string Version { get; set; } = string.Empty;

    [JsonPropertyName("Depends")]
    public string Depends { get; set; } = string.Empty;

    [JsonPropertyName("Encrypt")]
    public bool Encrypt { get; set; }

    [JsonPropertyName("Lang")]
    public string Lang { get; set; } = string.Empty;

    [JsonPropertyName("IDs")]
    public List<string> IDs { get; set; } = [];

    /// <summary>Encodes the map into "Depends" and "IDs" (keys and values share one string table).</summary>
    public void SetDependencies(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> map)
    {
        IDs = [];
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        int Id(string text)
        {
            if (!index.TryGetValue(text, out int id))
            {
                id = IDs.Count;
                index.Add(text, id);
                IDs.Add(text);
            }

            return id;
        }

        var records = map.ToList();
        var table = new List<int> { records.Count };
        foreach (var (key, bundles) in records)
        {
            table.Add(Id(key));
            table.Add(bundles.Count);
            table.AddRange(bundles.Select(Id));
        }

        var bytes = new byte[table.Count * 4];
        for (int i = 0; i < table.Count; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), table[i]);
        Depends = Convert.ToBase64String(bytes);
    }

    public string ToJson() => JsonSerializer.Serialize(this);
}
