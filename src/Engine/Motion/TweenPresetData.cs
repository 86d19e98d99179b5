/*
 * Turns the settings text of an entry animation into a compact binary blob and back into an
 * object. Compile runs the build side: Parse fills an instance from JSON, curve addresses are
 * optionally remapped, and Encode writes the bytes. FromBlob reads those bytes back, and
 * ResolveCurve then looks up a part's curve by its stored address. Use, Start, Ease and Curve are
 * parallel arrays sharing one part index, in the order given by Parts. Encode and FromBlob must
 * agree field for field, because the blob holds no names or offsets.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Motion;

/// <summary>
/// The stored settings of an entry animation: where each of its four parts (anchored move, scale,
/// fade, local move) starts, its ease number (0: its curve instead) and its curve, the duration,
/// the delay and the play switches. Authored as JSON text (".tweenanim", keys named after the
/// fields, curves as asset addresses), compiled by the content build into a small blob.
/// </summary>
public sealed class TweenPresetData
{
    public const string Extension = ".tweenanim";
    public const int TypeNumber = 104;

    /// <summary>
    /// First byte of the blob. FromBlob rejects any other value, so a change to the field order or
    /// sizes needs a new number here, or old blobs would be misread.
    /// </summary>
    private const byte Version = 1;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and checked both when writing and when reading. It
    /// must stay within 65535, as the length is stored in two bytes.
    /// </summary>
    private const int MaxAddressBytes = 1024;

    // The four parts in stored order; each is use, start, ease, curve address.
    public static readonly string[] Parts = ["AnchorMove", "Scale", "Fade", "LocalMove"];

    public bool[] Use { get; } = new bool[4];

    /// <summary>The start of each part; the fade keeps its alpha in x.</summary>
    public Vector3[] Start { get; } = new Vector3[4];

    public int[] Ease { get; } = new int[4];

    /// <summary>
    /// An empty string means the part has no curve. Read turns a JSON null into an empty string, so
    /// the length checks here need no null test.
    /// </summary>
    public string[] Curve { get; } = ["", "", "", ""];

    public float Duration { get; set; } = 0.3f;

    public float Delay { get; set; }

    public bool PlayAutomatically { get; set; }

    public bool NotAutoKill { get; set; }

    /// <summary>Compiles settings text; a malformed one is a <see cref="FormatException"/> naming the file.</summary>
    public static byte[] Compile(string name, string json, Func<string, string>? mapAssetAddress = null)
    {
        var data = Parse(name, json);
        if (mapAssetAddress is not null)
        {
            for (int i = 0; i < 4; i++)
            {
                // Empty addresses are skipped so that "no curve" survives the mapping. Encode runs
                // afterwards, so the length limit applies to the mapped address.
                if (data.Curve[i].Length > 0) data.Curve[i] = mapAssetAddress(data.Curve[i]);
            }
        }
        return data.Encode();
    }

    /// <summary>
    /// Settings missing from the text keep the defaults of a new instance, such as a duration of
    /// 0.3; a key given twice takes its last value.
    /// </summary>
    public static TweenPresetData Parse(string name, string json)
    {
        var data = new TweenPresetData();
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the settings are an object");
            foreach (var p in document.RootElement.EnumerateObject()) data.Read(p.Name, p.Value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // JsonElement getters throw InvalidOperationException when a value has the wrong kind,
            // such as a string for a switch, so that is reported as malformed text too.
            throw new FormatException($"tween animation settings '{name}': {e.Message}", e);
        }
        return data;
    }

    /// <summary>Reads a compiled blob; a malformed one is a <see cref="FormatException"/>.</summary>
    public static TweenPresetData FromBlob(ReadOnlySpan<byte> blob)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(blob.ToArray()), Encoding.UTF8);
            if (reader.ReadByte() != Version) throw new FormatException("unknown version");
            var data = new TweenPresetData();
            for (int i = 0; i < 4; i++)
            {
                data.Use[i] = reader.ReadBoolean();
                data.Start[i] = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                data.Ease[i] = reader.ReadInt32();
                int length = reader.ReadUInt16();
                if (length > MaxAddressBytes) throw new FormatException("a curve address is too long");
                // ReadBytes returns fewer bytes at the end of the stream instead of throwing. A
                // cut-off address is still caught, since the next read finds nothing left and
                // throws EndOfStreamException.
                data.Curve[i] = Encoding.UTF8.GetString(reader.ReadBytes(length));
            }
            data.Duration = reader.ReadSingle();
            data.Delay = reader.ReadSingle();
            data.PlayAutomatically = reader.ReadBoolean();
            data.NotAutoKill = reader.ReadBoolean();
            return data;
        }
        catch (EndOfStreamException e)
        {
            throw new FormatException("tween animation settings end early", e);
        }
    }

    /// <summary>The curve of part <paramref name="part"/> from the loaded bundles, if it has one.</summary>
    public AnimationData? ResolveCurve(int part, IAssetResolver resolver) =>
        Curve[part].Length == 0 ? null : resolver.Resolve(Curve[part], typeof(AnimationData)) as AnimationData;

    /// <summary>
    /// Each part takes 19 bytes plus its address: 1 for the switch, 12 for the start, 4 for the
    /// ease and 2 for the address length. Without curves the blob is 1 + 4 × 19 + 10 = 87 bytes.
    /// </summary>
    public byte[] Encode()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Version);
            for (int i = 0; i < 4; i++)
            {
                writer.Write(Use[i]);
                writer.Write(Start[i].X);
                writer.Write(Start[i].Y);
                writer.Write(Start[i].Z);
                writer.Write(Ease[i]);
                var address = Encoding.UTF8.GetBytes(Curve[i]);
                if (address.Length > MaxAddressBytes) throw new FormatException("a curve address is too long");
                writer.Write((ushort)address.Length);
                writer.Write(address);
            }
            writer.Write(Duration);
            writer.Write(Delay);
            writer.Write(PlayAutomatically);
            writer.Write(NotAutoKill);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Keys match by exact case, and an unknown one fails the whole parse, so a misspelt setting is
    /// not silently ignored. A new setting needs a case here as well as a place in Encode and
    /// FromBlob.
    /// </summary>
    private void Read(string key, JsonElement v)
    {
        switch (key)
        {
            case "useAnchorMove": Use[0] = v.GetBoolean(); break;
            case "startAnchorPosition": Start[0] = Vector(v); break;
            case "moveAnchorEase": Ease[0] = v.GetInt32(); break;
            case "moveAnchorCurve": Curve[0] = v.GetString() ?? ""; break;
            case "useScale": Use[1] = v.GetBoolean(); break;
            case "startScale": Start[1] = Vector(v); break;
            case "scaleEase": Ease[1] = v.GetInt32(); break;
            case "scaleCurve": Curve[1] = v.GetString() ?? ""; break;
            case "useFade": Use[2] = v.GetBoolean(); break;
            case "startAlpha": Start[2] = new Vector3(v.GetSingle(), 0, 0); break;
            case "fadeEase": Ease[2] = v.GetInt32(); break;
            case "fadeCurve": Curve[2] = v.GetString() ?? ""; break;
            case "useLocalMove": Use[3] = v.GetBoolean(); break;
            case "startPosition": Start[3] = Vector(v); break;
            case "moveEase": Ease[3] = v.GetInt32(); break;
            case "moveCurve": Curve[3] = v.GetString() ?? ""; break;
            case "duration": Duration = Finite(v.GetSingle()); break;
            case "delaySeconds": Delay = Finite(v.GetSingle()); break;
            case "playAutomatically": PlayAutomatically = v.GetBoolean(); break;
            case "NotAutoKill": NotAutoKill = v.GetBoolean(); break;
            default: throw new FormatException($"unknown setting '{key}'");
        }
    }

    /// <summary>
    /// JSON has no literal for infinity, but a number too large for a float, such as 1e39, can be
    /// read as one.
    /// </summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : throw new FormatException("a time must be a finite number");

    private static Vector3 Vector(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw new FormatException("a vector is an array of three numbers");
        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }
}
