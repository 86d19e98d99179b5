/*
 * Uses reflection to turn a record's public instance fields into text and to write text back into
 * them. Describe passes each value through Format, while Set finds one field and has Parse build a
 * value of that field's type. Both directions use the invariant culture and the same
 * comma-separated part order, so a printed vector or colour can be typed back in. Nothing is kept
 * between calls; Set changes the record it is given.
 */
using System.Globalization;
using System.Reflection;
using Debugger.Script.Struct;
using Debugger.Wire;

namespace Moonhost.DebugClient;

/// <summary>Reads and sets a record's public fields by name, values as invariant text.</summary>
public static class RecordFields
{
    /// <summary>"name = value" for every field, base class fields last, as the record declares them.</summary>
    public static IEnumerable<(string Name, string Value)> Describe(WireRecord record) =>
        record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => (f.Name, Format(f.GetValue(record))));

    /// <summary>
    /// The bool arm is needed because bool is not IFormattable and would otherwise print as "True".
    /// Strings gain quotes here, but Parse takes string text verbatim, so quotes typed into a value
    /// become part of it.
    /// </summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        Vec2 v => Join(v.x, v.y),
        Vec3 v => Join(v.x, v.y, v.z),
        Quat q => Join(q.x, q.y, q.z, q.w),
        DColor c => Join(c.r, c.g, c.b, c.a),
        DRect r => Join(r.x, r.y, r.w, r.h),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>Sets <paramref name="name"/> from text; throws <see cref="ArgumentException"/> for an unknown field or a bad value.</summary>
    public static void Set(WireRecord record, string name, string text)
    {
        // The lookup is case-sensitive, so the name must match the spelling Describe prints.
        var field = record.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{record.GetType().Name} has no field {name}");
        field.SetValue(record, Parse(field.FieldType, text, name));
    }

    private static object? Parse(Type type, string text, string name)
    {
        try
        {
            if (type == typeof(string))
            {
                return text;
            }

            if (type == typeof(bool))
            {
                return text.ToLowerInvariant() switch
                {
                    "1" or "on" or "true" => true,
                    "0" or "off" or "false" => false,
                    _ => throw new FormatException("not on, off, true, false, 1 or 0"),
                };
            }

            if (type == typeof(int))
            {
                return int.Parse(text, CultureInfo.InvariantCulture);
            }

            if (type == typeof(float))
            {
                return float.Parse(text, CultureInfo.InvariantCulture);
            }

            // What is left is handled as a comma-separated list of floats, with spaces allowed
            // around each part: "1, 2.5,3" gives three numbers, which fits only Vec3 below.
            float[] n = [.. text.Split(',').Select(p => float.Parse(p.Trim(), CultureInfo.InvariantCulture))];
            return type.Name switch
            {
                nameof(Vec2) when n.Length == 2 => new Vec2 { x = n[0], y = n[1] },
                nameof(Vec3) when n.Length == 3 => new Vec3 { x = n[0], y = n[1], z = n[2] },
                nameof(Quat) when n.Length == 4 => new Quat { x = n[0], y = n[1], z = n[2], w = n[3] },
                nameof(DColor) when n.Length == 4 => new DColor { r = n[0], g = n[1], b = n[2], a = n[3] },
                nameof(DRect) when n.Length == 4 => new DRect { x = n[0], y = n[1], w = n[2], h = n[3] },
                _ => throw new FormatException("wrong number of parts"),
            };
        }
        catch (FormatException e)
        {
            // Adds the field name and the rejected text, which the parser's own message lacks.
            throw new ArgumentException($"{name}: \"{text}\" is not a {type.Name} ({e.Message})");
        }
    }

    private static string Join(params float[] parts) => string.Join(",", parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));
}
