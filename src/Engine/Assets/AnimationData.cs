/*
 * Samples a keyed curve. Parse checks the JSON and passes its keys to the constructor, which sorts
 * them by time into a private array that is not written again; Evaluate relies on that order. A
 * time outside the keys is first brought inside by Wrap, then the two keys around it are blended.
 */
using System.Text.Json;

namespace Moonhost.Engine.Assets;

/// <summary>
/// A stored animation curve: keys with Hermite tangents and a wrap mode on each side. Stored as
/// JSON: <c>{ "keys": [[0, 0, 0, 1], [1, 1, 1, 0]], "preWrap": "Clamp", "postWrap": "Loop" }</c>
/// with each key as time, value, in-tangent, out-tangent.
/// </summary>
public sealed class AnimationData : Asset
{
    private readonly Keyframe[] _keys;

    public AnimationData(string name, IEnumerable<Keyframe> keys, CurveWrap preWrap = CurveWrap.Clamp, CurveWrap postWrap = CurveWrap.Clamp)
        : base(name)
    {
        // The sort is stable, so keys at the same time keep their given order.
        this._keys = keys.OrderBy(k => k.Time).ToArray();
        PreWrap = preWrap;
        PostWrap = postWrap;
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public CurveWrap PreWrap { get; }

    public CurveWrap PostWrap { get; }

    public float Duration => _keys.Length == 0 ? 0 : _keys[^1].Time - _keys[0].Time;

    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0;
        if (_keys.Length == 1) return _keys[0].Value;
        float start = _keys[0].Time, end = _keys[^1].Time, length = end - start;
        if (time < start) time = Wrap(time, start, length, PreWrap);
        else if (time > end) time = Wrap(time, start, length, PostWrap);
        // Stops at the first key not before the time, or at the last, so hi - 1 and hi are valid
        // indices.
        int hi = 1;
        while (hi < _keys.Length - 1 && _keys[hi].Time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        // Two keys at one time form a step; this also avoids dividing by zero.
        if (dt <= 0) return b.Value;
        float t = (time - a.Time) / dt, t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * dt * a.OutTangent
             + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * dt * b.InTangent;
    }

    private static float Wrap(float time, float start, float length, CurveWrap mode)
    {
        if (length <= 0 || mode == CurveWrap.Clamp) return Math.Clamp(time, start, start + length);
        // Two lengths make one there-and-back round. With start 0 and length 2, time -0.5 becomes
        // offset 3.5: Loop gives 1.5, the mirrored return 0.5.
        float offset = (time - start) % (2 * length);
        if (offset < 0) offset += 2 * length;
        if (mode == CurveWrap.Loop) return start + offset % length;
        return start + (offset <= length ? offset : 2 * length - offset);
    }

    public static AnimationData Parse(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var keys = new List<Keyframe>();
            foreach (var k in root.GetProperty("keys").EnumerateArray())
            {
                var n = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (n.Length is < 2 or > 4 || n.Any(x => !float.IsFinite(x))) throw new FormatException("a key is 2 to 4 finite numbers");
                // Tangents left out are 0, which makes the curve flat on that side of the key.
                keys.Add(new Keyframe(n[0], n[1], n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : 0));
            }
            return new AnimationData(name, keys, WrapOf(root, "preWrap"), WrapOf(root, "postWrap"));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Enum.Parse reports an unknown wrap name as an ArgumentException, so it too ends up
            // here.
            throw new InvalidDataException($"animation {name}: {e.Message}", e);
        }
    }

    private static CurveWrap WrapOf(JsonElement root, string key) =>
        root.TryGetProperty(key, out var w) ? Enum.Parse<CurveWrap>(w.GetString() ?? "", ignoreCase: true) : CurveWrap.Clamp;
}
