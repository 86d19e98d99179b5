/*
 * Turns nodes of a parsed JsonLines tree into plain values, checking kind, size and range on the
 * way. A lookup finds the member by name, then either converts it or throws what Fail builds,
 * which carries the line of the node at fault. A missing member gives the caller's fallback or
 * null, except where String is told it is required. The struct's one piece of state is the file
 * name used in those messages.
 */
using System.Globalization;
using System.Text.Json;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Effects;

/// <summary>Typed reads from a <see cref="JsonLines"/> tree that fail with the file and line of the offending value.</summary>
internal readonly struct EffectJson(string file)
{
    public string File { get; } = file;

    public EffectFormatException Fail(JsonLines at, string message) => new(File, at.Line, message);

    public JsonLines Object(JsonLines node, string what)
    {
        if (node.Kind != JsonValueKind.Object) throw Fail(node, $"{what} must be an object, not {node.Describe()}");
        return node;
    }

    /// <summary>
    /// An explicit null counts as absent here and in Map; the scalar readers, Color and Numbers
    /// reject it as a wrong kind. A list of exactly maxItems entries still passes.
    /// </summary>
    public JsonLines? Array(JsonLines obj, string name, int maxItems)
    {
        if (obj[name] is not { } v || v.Kind == JsonValueKind.Null) return null;
        if (v.Kind != JsonValueKind.Array) throw Fail(v, $"\"{name}\" must be a list, not {v.Describe()}");
        if (v.Items.Count > maxItems) throw Fail(v, $"\"{name}\" has {v.Items.Count} entries, more than {maxItems}");
        return v;
    }

    public JsonLines? Map(JsonLines obj, string name, int maxMembers)
    {
        if (obj[name] is not { } v || v.Kind == JsonValueKind.Null) return null;
        if (v.Kind != JsonValueKind.Object) throw Fail(v, $"\"{name}\" must be an object, not {v.Describe()}");
        if (v.Members.Count > maxMembers) throw Fail(v, $"\"{name}\" has {v.Members.Count} entries, more than {maxMembers}");
        return v;
    }

    /// <summary>
    /// The fallback is returned as given, without being held to min and max.
    /// </summary>
    public float Number(JsonLines obj, string name, float fallback, float min = -1e6f, float max = 1e6f)
    {
        if (obj[name] is not { } v) return fallback;
        return Value(v, name, min, max);
    }

    public float Value(JsonLines v, string name, float min = -1e6f, float max = 1e6f)
    {
        if (v.Kind != JsonValueKind.Number) throw Fail(v, $"\"{name}\" must be a number, not {v.Describe()}");
        // Negating the inside test makes NaN fail too, which a pair of outside tests would let
        // through. The comparison runs on the double, before it is narrowed to float.
        if (!(v.Number >= min && v.Number <= max))
            throw Fail(v, $"\"{name}\" is {v.Describe()}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return (float)v.Number;
    }

    public bool Bool(JsonLines obj, string name, bool fallback)
    {
        if (obj[name] is not { } v) return fallback;
        return v.Kind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(v, $"\"{name}\" must be true or false, not {v.Describe()}"),
        };
    }

    public string? String(JsonLines obj, string name, bool required)
    {
        if (obj[name] is not { } v)
        {
            // There is no value node to point at, so the error carries the line where the
            // enclosing object starts.
            if (required) throw Fail(obj, $"\"{name}\" is missing");
            return null;
        }
        if (v.Kind != JsonValueKind.String || string.IsNullOrEmpty(v.Text)) throw Fail(v, $"\"{name}\" must be a non-empty text, not {v.Describe()}");
        return v.Text;
    }

    /// <summary>A colour as "rrggbb" or "rrggbbaa" hexadecimal text.</summary>
    public Color Color(JsonLines obj, string name, Color fallback)
    {
        if (obj[name] is not { } v) return fallback;
        if (v.Kind == JsonValueKind.String && v.Text is { Length: 6 or 8 } hex
            && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            // Six digits carry no alpha, so they are moved up a byte and made opaque: "ff8000"
            // becomes 0xff8000ff, giving the bytes 255, 128, 0, 255.
            if (hex.Length == 6) bits = (bits << 8) | 0xFF;
            return Assets.Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        }
        throw Fail(v, $"\"{name}\" must be a colour as \"rrggbb\" or \"rrggbbaa\", not {v.Describe()}");
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers.</summary>
    public float[]? Numbers(JsonLines obj, string name, int count)
    {
        if (obj[name] is not { } v) return null;
        if (v.Kind != JsonValueKind.Array || v.Items.Count != count) throw Fail(v, $"\"{name}\" must be a list of {count} numbers");
        var result = new float[count];
        // Each entry goes through Value with its default range, so a bad one is reported at its
        // own line, not the list's.
        for (var i = 0; i < count; i++) result[i] = Value(v.Items[i], name);
        return result;
    }
}
