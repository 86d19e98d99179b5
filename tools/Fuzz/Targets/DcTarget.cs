using System.Text;
using System.Text.Json;
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// The DC record (the JSON text inside the "dc" bundle: version, language, the ID table and the
/// Base64 dependency table) parsed and turned into the dependency map. With a first byte of 0 the
/// rest is the JSON text; with 1 it is the binary dependency table, put into the real record in
/// place of its own, so that mutations reach the table reader past the Base64.
/// </summary>
public sealed class DcTarget : FuzzTarget
{
    private readonly JsonDocument _record;
    private readonly byte[] _json;

    public DcTarget(Repository repository)
    {
        string path = Path.Combine(repository.BuiltContent, "ab", "dc");
        using var reader = BundleReader.Open(path, BundleNaming.LoadOffset(path));
        _json = reader.ReadData(reader.Entries.Single());
        _record = JsonDocument.Parse(_json);
    }

    public override string Name => "dc";

    public override IReadOnlyList<byte[]> Seeds =>
    [
        [0, .. _json],
        [1, .. Convert.FromBase64String(_record.RootElement.GetProperty("Depends").GetString()!)],
    ];

    public override IReadOnlyList<byte[]> Tokens => [.. new[] { "\"Depends\"", "\"IDs\"", "\"Encrypt\"", "true", "null", "[", "]", "{", "}", ",", "\"\"", "1e400", "-0" }.Select(Utf8)];

    public override string Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return "empty";
        }

        string text = input[0] == 1 ? WithTable(input.AsSpan(1)) : Encoding.UTF8.GetString(input.AsSpan(1));
        try
        {
            var table = DependencyTable.Parse(text);
            return "parsed, " + table.BuildMap().Count switch { 0 => "empty map", 1 => "one entry", _ => "entries" };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // The boot step fails with this error.
            return Refused(e, input);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _record.Dispose();
        }
    }

    private string WithTable(ReadOnlySpan<byte> table)
    {
        using var json = new MemoryStream();
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            foreach (var member in _record.RootElement.EnumerateObject())
            {
                if (member.NameEquals("Depends"))
                {
                    writer.WriteString("Depends", Convert.ToBase64String(table));
                }
                else
                {
                    member.WriteTo(writer);
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(json.ToArray());
    }
}
