/*
 * Turns keyed curves into values written onto a tree of scene objects, and keeps timed events
 * beside them. The constructor sorts the curves into runs that share an object path and a kind of
 * value; Sample walks those runs, blends the curve results into the object's present value and
 * writes it back once. Sampling needs bindings that Bind made from the same clip, because targets
 * are looked up by curve index. Compile parses authored text and writes the same JSON form with
 * length and tangents worked out, so FromBlob can read it through Parse.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Property curves over the objects under an animated root, with a length, a wrap mode and
/// events. Authored as JSON ("*.clip"):
/// <c>{ "length": 1, "wrap": "Loop", "curves": [ { "path": "logo", "property": "color.a",
/// "keys": [[0, 0], [1, 1]], "tangents": "linear" } ], "events": [ { "time": 0.5,
/// "function": "OnHalf", "argument": "x" } ] }</c>. A key is time, value and optionally in and
/// out tangents; keys without tangents get flat, linear or smooth ones as "tangents" says.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>
    /// Used both ways: Parse looks a name up without regard to case, and Compile searches by value
    /// for the name to write, so each property needs exactly one entry.
    /// </summary>
    private static readonly Dictionary<string, ClipProperty> PropertyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["localPosition.x"] = ClipProperty.LocalPositionX,
        ["localPosition.y"] = ClipProperty.LocalPositionY,
        ["localPosition.z"] = ClipProperty.LocalPositionZ,
        ["localEulerAngles.x"] = ClipProperty.LocalEulerAnglesX,
        ["localEulerAngles.y"] = ClipProperty.LocalEulerAnglesY,
        ["localEulerAngles.z"] = ClipProperty.LocalEulerAnglesZ,
        ["localScale.x"] = ClipProperty.LocalScaleX,
        ["localScale.y"] = ClipProperty.LocalScaleY,
        ["localScale.z"] = ClipProperty.LocalScaleZ,
        ["anchoredPosition.x"] = ClipProperty.AnchoredPositionX,
        ["anchoredPosition.y"] = ClipProperty.AnchoredPositionY,
        ["sizeDelta.x"] = ClipProperty.SizeDeltaX,
        ["sizeDelta.y"] = ClipProperty.SizeDeltaY,
        ["color.r"] = ClipProperty.ColorR,
        ["color.g"] = ClipProperty.ColorG,
        ["color.b"] = ClipProperty.ColorB,
        ["color.a"] = ClipProperty.ColorA,
        ["active"] = ClipProperty.Active,
    };

    /// <summary>
    /// Sorted by path, then by GroupOf. Both _groups and ClipBindings refer to positions in this
    /// array, so it must keep its order after construction.
    /// </summary>
    private readonly ClipCurve[] _curves;
    private readonly ClipEvent[] _events;
    /// <summary>
    /// Each entry is a run in _curves: first index, number of curves, GroupOf value. Sorted curves
    /// localPosition.x, color.r, color.a on one object give (0, 1, 0) and (1, 2, 5).
    /// </summary>
    private readonly (int Start, int Count, int Group)[] _groups;

    public AnimationClip(string name, IEnumerable<ClipCurve> curves, IEnumerable<ClipEvent>? events = null, float? length = null, ClipWrapMode wrapMode = ClipWrapMode.Once)
        : base(name)
    {
        // Curves of one object and one kind of value sit together so a sample writes each value once.
        _curves = curves.OrderBy(c => c.Path, StringComparer.Ordinal).ThenBy(c => GroupOf(c.Property)).ToArray();
        _events = (events ?? []).OrderBy(e => e.Time).ToArray();
        var groups = new List<(int, int, int)>();
        for (var i = 0; i < _curves.Length;)
        {
            var j = i + 1;
            while (j < _curves.Length && _curves[j].Path == _curves[i].Path && GroupOf(_curves[j].Property) == GroupOf(_curves[i].Property))
                j++;
            groups.Add((i, j - i, GroupOf(_curves[i].Property)));
            i = j;
        }
        _groups = [.. groups];
        // Without a given length the clip ends at its last key or event, whichever is later: last
        // keys at 1 and 2 with an event at 2.5 give 2.5. It reads just the final key of each
        // curve, so keys must be in time order; no keys and no events give 0.
        Length = length ?? Math.Max(
            _curves.Select(c => c.Curve.Keys.Count == 0 ? 0 : c.Curve.Keys[^1].Time).DefaultIfEmpty(0).Max(),
            _events.Select(e => e.Time).DefaultIfEmpty(0).Max());
        WrapMode = wrapMode;
    }

    public float Length { get; }

    public ClipWrapMode WrapMode { get; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>
    /// Shows the clip at <paramref name="time"/> on the objects under <paramref name="root"/>;
    /// with a weight below 1 each value moves only that part of the way from what it is now.
    /// </summary>
    public void Sample(Transform root, float time, float weight = 1f) => Sample(Bind(root), time, weight);

    /// <summary>
    /// Passes the curves in _curves order, which Sample relies on. A caller that samples repeatedly
    /// should keep the result, as Animator does per state; the public Sample binds anew on each
    /// call.
    /// </summary>
    internal ClipBindings Bind(Transform root) => new(root, _curves);

    internal void Sample(ClipBindings bindings, float time, float weight)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        foreach (var (start, count, group) in _groups)
        {
            // The run shares one path, so its first curve's target stands for all of them. A null
            // or destroyed target skips this run only.
            var target = bindings.Targets[start];
            if (target is null || target.IsDestroyed)
                continue;
            switch (group)
            {
                // Reading the whole vector first preserves axes without a curve: with only
                // localPosition.y animated, x and z are written back as they were.
                case 0:
                    target.LocalPosition = Blend(target.LocalPosition, start, count, time, weight);
                    break;
                case 1:
                    target.LocalEulerAngles = Blend(target.LocalEulerAngles, start, count, time, weight);
                    break;
                case 2:
                    target.LocalScale = Blend(target.LocalScale, start, count, time, weight);
                    break;
                // The guards on this and the next cases pass over a run, without an error, when
                // the target is not of the needed kind.
                case 3 when target is UIRect rect:
                    rect.AnchoredPosition = Blend2(rect.AnchoredPosition, start, count, time, weight);
                    break;
                case 4 when target is UIRect rect:
                    rect.SizeDelta = Blend2(rect.SizeDelta, start, count, time, weight);
                    break;
                case 5 when bindings.Graphics[start] is { IsDestroyed: false } graphic:
                    graphic.Color = Color.FromVector4(Blend4(graphic.Color.ToVector4(), start, count, time, weight));
                    break;
                // On and off cannot be blended, so below half weight the object is left alone;
                // from 0.5 up the curve decides, and a value of exactly 0.5 means inactive.
                case 6 when weight >= 0.5f:
                    target.SceneObject.SetActive(_curves[start].Curve.Evaluate(time) > 0.5f);
                    break;
            }
        }
    }

    /// <summary>The events with a time in (<paramref name="from"/>, <paramref name="to"/>], both in clip time.</summary>
    internal void CollectEvents(float from, float to, List<ClipEvent> into)
    {
        // The open start and closed end let back-to-back ranges share a boundary without reporting
        // an event twice: one at 0.5 falls in (0, 0.5] but not in (0.5, 1]. Matches are appended
        // in time order and the list is not cleared.
        foreach (var e in _events)
            if (e.Time > from && e.Time <= to)
                into.Add(e);
    }

    /// <summary>
    /// Changes only its own copy of v, so the caller has to assign the result. With v.X at 2, a
    /// curve value of 6 and weight 0.25, X becomes 3.
    /// </summary>
    private Vector3 Blend(Vector3 v, int start, int count, float time, float weight)
    {
        for (var i = start; i < start + count; i++)
        {
            var c = _curves[i];
            var axis = c.Property switch
            {
                ClipProperty.LocalPositionX or ClipProperty.LocalEulerAnglesX or ClipProperty.LocalScaleX => 0,
                ClipProperty.LocalPositionY or ClipProperty.LocalEulerAnglesY or ClipProperty.LocalScaleY => 1,
                _ => 2,
            };
            v[axis] = float.Lerp(v[axis], c.Curve.Evaluate(time), weight);
        }
        return v;
    }

    private Vector2 Blend2(Vector2 v, int start, int count, float time, float weight)
    {
        for (var i = start; i < start + count; i++)
        {
            var c = _curves[i];
            var axis = c.Property is ClipProperty.AnchoredPositionX or ClipProperty.SizeDeltaX ? 0 : 1;
            v[axis] = float.Lerp(v[axis], c.Curve.Evaluate(time), weight);
        }
        return v;
    }

    private Vector4 Blend4(Vector4 v, int start, int count, float time, float weight)
    {
        for (var i = start; i < start + count; i++)
        {
            var c = _curves[i];
            // Gives 0 to 3 for r, g, b and a, which holds only while these members follow one
            // another in that order in ClipProperty.
            var axis = c.Property - ClipProperty.ColorR;
            v[axis] = float.Lerp(v[axis], c.Curve.Evaluate(time), weight);
        }
        return v;
    }

    /// <summary>
    /// Finds the kind of value by range: LocalScaleY is past LocalEulerAnglesZ but not past
    /// LocalScaleZ, so it gives 2. This depends on the declared order of ClipProperty, and the
    /// results are the case numbers in Sample, so change all three together.
    /// </summary>
    internal static int GroupOf(ClipProperty p) => p switch
    {
        <= ClipProperty.LocalPositionZ => 0,
        <= ClipProperty.LocalEulerAnglesZ => 1,
        <= ClipProperty.LocalScaleZ => 2,
        <= ClipProperty.AnchoredPositionY => 3,
        <= ClipProperty.SizeDeltaY => 4,
        <= ClipProperty.ColorA => 5,
        _ => 6,
    };

    public static AnimationClip Parse(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var curves = new List<ClipCurve>();
            if (root.TryGetProperty("curves", out var cs))
            {
                foreach (var c in cs.EnumerateArray())
                {
                    var path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                    var propertyName = c.GetProperty("property").GetString() ?? "";
                    if (!PropertyNames.TryGetValue(propertyName, out var property))
                        throw new FormatException($"unknown property \"{propertyName}\"");
                    var tangents = c.TryGetProperty("tangents", out var tg) ? tg.GetString() ?? "flat" : "flat";
                    curves.Add(new ClipCurve(path, property, new AnimationData(propertyName, ReadKeys(c.GetProperty("keys"), tangents))));
                }
            }
            var events = new List<ClipEvent>();
            if (root.TryGetProperty("events", out var es))
            {
                foreach (var e in es.EnumerateArray())
                {
                    var time = Finite(e.GetProperty("time").GetSingle());
                    var function = e.GetProperty("function").GetString();
                    if (string.IsNullOrEmpty(function))
                        throw new FormatException("an event needs a function name");
                    var argument = e.TryGetProperty("argument", out var a) ? a.GetString() ?? "" : "";
                    events.Add(new ClipEvent(time, function, argument));
                }
            }
            // Absent stays null, which tells the constructor to derive the length; a negative one
            // becomes 0.
            float? length = root.TryGetProperty("length", out var l) ? Math.Max(0, Finite(l.GetSingle())) : null;
            // TryParse also accepts digits, so IsDefined is needed to refuse a number that is no
            // member; a JSON null fails TryParse and is reported as unknown.
            var wrap = root.TryGetProperty("wrap", out var w)
                ? Enum.TryParse<ClipWrapMode>(w.GetString(), ignoreCase: true, out var m) && Enum.IsDefined(m) ? m : throw new FormatException($"unknown wrap mode \"{w.GetString()}\"")
                : ClipWrapMode.Once;
            return new AnimationClip(name, curves, events, length, wrap);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Missing members, wrong JSON kinds, bad syntax and the FormatExceptions from the
            // helpers end up here, so the caller gets one exception type that names the clip.
            throw new InvalidDataException($"clip {name}: {e.Message}", e);
        }
    }

    /// <summary>Checks an authored clip and returns the blob a bundle stores for it.</summary>
    public static byte[] Compile(string name, string json)
    {
        // The output is built from the parsed clip and not from the text, so curves come out
        // sorted, with the length filled in and names spelled as in PropertyNames.
        var clip = Parse(name, json);
        using var stream = new MemoryStream();
        // Disposing the writer flushes it; ToArray before that could miss buffered bytes.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteNumber("length", clip.Length);
            writer.WriteString("wrap", clip.WrapMode.ToString());
            writer.WriteStartArray("curves");
            foreach (var c in clip._curves)
            {
                writer.WriteStartObject();
                writer.WriteString("path", c.Path);
                writer.WriteString("property", PropertyNames.First(p => p.Value == c.Property).Key);
                writer.WriteStartArray("keys");
                foreach (var k in c.Curve.Keys)
                {
                    writer.WriteStartArray();
                    writer.WriteNumberValue(k.Time);
                    writer.WriteNumberValue(k.Value);
                    // With both tangents written, each key has four numbers, which ReadKeys takes
                    // as they are, so the blob needs no "tangents" entry.
                    writer.WriteNumberValue(k.InTangent);
                    writer.WriteNumberValue(k.OutTangent);
                    writer.WriteEndArray();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("events");
            foreach (var e in clip._events)
            {
                writer.WriteStartObject();
                writer.WriteNumber("time", e.Time);
                writer.WriteString("function", e.Function);
                writer.WriteString("argument", e.Argument);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Invalid UTF-8 throws in the decoder, before Parse is entered, instead of turning into
    /// replacement characters.
    /// </summary>
    public static AnimationClip FromBlob(string name, byte[] data) =>
        Parse(name, new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data));

    private static List<Keyframe> ReadKeys(JsonElement keys, string tangents)
    {
        var raw = new List<float[]>();
        foreach (var k in keys.EnumerateArray())
        {
            var n = k.EnumerateArray().Select(x => Finite(x.GetSingle())).ToArray();
            if (n.Length is not (2 or 4))
                throw new FormatException("a key is time and value, optionally with in and out tangents");
            raw.Add(n);
        }
        // Slopes are taken between list neighbours, so these have to be neighbours in time,
        // whatever order the author wrote.
        raw.Sort((a, b) => a[0].CompareTo(b[0]));
        var result = new List<Keyframe>(raw.Count);
        for (var i = 0; i < raw.Count; i++)
        {
            var k = raw[i];
            if (k.Length == 4)
            {
                result.Add(new Keyframe(k[0], k[1], k[2], k[3]));
                continue;
            }
            float before = i > 0 ? Slope(raw[i - 1], k) : 0, after = i + 1 < raw.Count ? Slope(k, raw[i + 1]) : 0;
            // For keys (0, 0), (1, 2), (3, 2) the middle one has slope 2 before and 0 after:
            // linear gives in 2 and out 0, smooth gives 1 for both. An end key uses its one slope
            // on both sides, and a lone key gets 0.
            var (inT, outT) = tangents.ToLowerInvariant() switch
            {
                "flat" => (0f, 0f),
                "linear" => (i > 0 ? before : after, i + 1 < raw.Count ? after : before),
                "smooth" => i == 0 ? (after, after) : i + 1 == raw.Count ? (before, before) : ((before + after) / 2, (before + after) / 2),
                _ => throw new FormatException($"unknown tangents \"{tangents}\""),
            };
            result.Add(new Keyframe(k[0], k[1], inT, outT));
        }
        return result;
    }

    /// <summary>
    /// Rise over time between two keys; equal times give 0 instead of dividing by zero.
    /// </summary>
    private static float Slope(float[] a, float[] b) => b[0] > a[0] ? (b[1] - a[1]) / (b[0] - a[0]) : 0;

    /// <summary>
    /// A JSON number too large for a float can be read as infinity, which would spread through the
    /// blends into the objects.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : throw new FormatException("numbers must be finite");
}
