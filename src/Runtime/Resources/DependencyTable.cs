using System.Buffers.Binary;
using System.Text.Json;

namespace AB;

/// <summary>
/// Reads the DC record: JSON with the resource version, the "Encrypt" flag, the language
/// information, the "IDs" string table and "Depends", Base64 of int32 records (key index, count,
/// value indices). Records are read only as far as the bytes go, so a corrupt count cannot make
/// the reader allocate or loop beyond the data.
/// </summary>
internal sealed class DependencyTable
{
    public string? Version { get; private init; }

    public string? Depends { get; private init; }

    public bool Encrypt { get; private init; }

    public string? Lang { get; private init; }

    public IReadOnlyList<string> IDs { get; private init; } = [];

    /// <exception cref="JsonException">Empty or malformed text.</exception>
    /// <exception cref="InvalidOperationException">A member of the wrong kind.</exception>
    public static DependencyTable Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("dc content is not a JSON object");

        return new DependencyTable
        {
            Version = Member(root, "Version")?.GetString(),
            Depends = Member(root, "Depends")?.GetString(),
            Encrypt = Member(root, "Encrypt")?.GetBoolean() ?? false,
            Lang = Member(root, "Lang")?.GetString(),
            IDs = Member(root, "IDs") is { } ids
                ? [.. ids.EnumerateArray().Select(id => id.GetString() ?? string.Empty)]
                : [],
        };
    }

    /// <summary>Decodes "Depends" into the DC map; a later record for the same key replaces the earlier one.</summary>
    /// <exception cref="FormatException">Not Base64, truncated, or an index outside "IDs".</exception>
    public Dictionary<string, IReadOnlyList<string>> BuildMap()
    {
        byte[] table = Convert.FromBase64String(Depends ?? string.Empty);
        int position = 0;
        int count = ReadInt(table, ref position);
        var map = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        for (int record = 0; record < count; record++)
        {
            int key = ReadInt(table, ref position);
            int n = ReadInt(table, ref position);
            if (n <= 0)
                continue;
            if (n > (table.Length - position) / 4)
                throw new FormatException($"dc depends record {record} claims {n} bundles past the end of the table");

            var bundles = new string[n];
            for (int i = 0; i < n; i++)
                bundles[i] = Id(ReadInt(table, ref position));
            map[Id(key)] = bundles;
        }

        return map;
    }

    private string Id(int index) =>
        (uint)index < (uint)IDs.Count
            ? IDs[index]
            : throw new FormatException($"dc depends index {index} out of range, {IDs.Count} IDs");

    private static int ReadInt(byte[] table, ref int position)
    {
        if (table.Length - position < 4)
            throw new FormatException("dc depends table is truncated");
        int value = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(position));
        position += 4;
        return value;
    }

    private static JsonElement? Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;
}
