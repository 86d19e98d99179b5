/*
 * Turns the JSON bytes of a skeleton into a SkeletonData, stopping with a json.Fail exception at
 * the first broken rule it finds. Read takes the sections in order of dependence: bones, then
 * sprites, then slots, which name both, then animations, which key bones and slots. Bone and slot
 * names become list indexes here, so posing needs no name lookups. ReadAnimation gathers one
 * animation's timelines and events, ReadTimeline packs keys into flat arrays, and ReadCurve gives
 * each key its easing. The file's key count and the animation's end time travel down by ref.
 */
using System.Numerics;
using System.Text.Json;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Effects;

/// <summary>Reads and checks a <c>.skel.json</c> file, with limits on every list so a hostile file cannot grow without bound.</summary>
internal static class SkeletonReader
{
    public const int MaxBones = 1024;
    public const int MaxSlots = 1024;
    public const int MaxSprites = 4096;
    public const int MaxAnimations = 1024;
    /// <summary>
    /// Bounds two things: the timeline keys of the whole file, added up over its animations, and
    /// the event list of each single animation.
    /// </summary>
    public const int MaxKeys = 100_000;

    public static SkeletonData Read(string file, ReadOnlySpan<byte> bytes)
    {
        var json = new EffectJson(file);
        var root = json.Object(JsonLines.Parse(file, bytes), "the skeleton");
        var size = json.Numbers(root, "size", 2) is { } s ? new Vector2(s[0], s[1]) : Vector2.Zero;

        var bones = new List<SkeletonBone>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var boneList = json.Array(root, "bones", MaxBones) ?? throw json.Fail(root, "\"bones\" is missing");
        if (boneList.Items.Count == 0) throw json.Fail(boneList, "a skeleton needs at least one bone");
        foreach (var node in boneList.Items)
        {
            json.Object(node, "a bone");
            var name = json.String(node, "name", required: true)!;
            var parent = -1;
            // With no "parent" the lookup is skipped and parent stays -1, which marks a root. A
            // bone's own name is added only further down, so a bone cannot name itself or a later
            // one.
            if (json.String(node, "parent", required: false) is { } parentName
                && !byName.TryGetValue(parentName, out parent))
                throw json.Fail(node, $"bone \"{name}\" names parent \"{parentName}\", which is not a bone listed before it");
            // Together with the lookup above, this gives each bone after the first a parent with a
            // lower index. SkeletonPose.UpdateWorld relies on that order, as it multiplies by the
            // parent's finished matrix in a single pass.
            if (parent < 0 && bones.Count > 0) throw json.Fail(node, $"bone \"{name}\" has no parent; only the first bone is a root");
            if (!byName.TryAdd(name, bones.Count)) throw json.Fail(node, $"bone \"{name}\" is listed twice");
            bones.Add(new SkeletonBone(name, parent, json.Number(node, "x", 0), json.Number(node, "y", 0), json.Number(node, "rotation", 0),
                json.Number(node, "scaleX", 1), json.Number(node, "scaleY", 1), json.Number(node, "length", 0, 0)));
        }

        var sprites = new Dictionary<string, SkeletonSprite>(StringComparer.Ordinal);
        if (json.Map(root, "sprites", MaxSprites) is { } spriteMap)
        {
            foreach (var (name, node) in spriteMap.Members)
            {
                json.Object(node, $"sprite \"{name}\"");
                var r = json.Numbers(node, "rect", 4) ?? throw json.Fail(node, $"sprite \"{name}\" has no \"rect\"");
                // The first two numbers may be 0, but the last two must be above 0.
                if (r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0) throw json.Fail(node, $"sprite \"{name}\" has an empty or negative rect");
                var pivot = json.Numbers(node, "pivot", 2) is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f);
                sprites[name] = new SkeletonSprite(name, new Rect(r[0], r[1], r[2], r[3]), pivot);
            }
        }

        var slots = new List<SkeletonSlot>();
        var slotsByName = new Dictionary<string, int>(StringComparer.Ordinal);
        // Slots are optional. A slot's place in this list is both its draw order and the index
        // that colour timelines target.
        foreach (var node in json.Array(root, "slots", MaxSlots)?.Items ?? [])
        {
            json.Object(node, "a slot");
            var name = json.String(node, "name", required: true)!;
            var boneName = json.String(node, "bone", required: true)!;
            if (!byName.TryGetValue(boneName, out var bone)) throw json.Fail(node, $"slot \"{name}\" is on bone \"{boneName}\", which does not exist");
            var sprite = json.String(node, "sprite", required: false);
            if (sprite is not null && !sprites.ContainsKey(sprite)) throw json.Fail(node, $"slot \"{name}\" shows sprite \"{sprite}\", which is not in \"sprites\"");
            if (!slotsByName.TryAdd(name, slots.Count)) throw json.Fail(node, $"slot \"{name}\" is listed twice");
            slots.Add(new SkeletonSlot(name, bone, sprite, json.Color(node, "color", Color.White)));
        }

        var animations = new Dictionary<string, SkeletonAnimation>(StringComparer.Ordinal);
        // Shared by all animations through ref, so two animations of 60,000 keys each fail
        // together though either would pass alone.
        var keyCount = 0;
        if (json.Map(root, "animations", MaxAnimations) is { } animationMap)
        {
            foreach (var (name, node) in animationMap.Members)
                animations[name] = ReadAnimation(json, name, json.Object(node, $"animation \"{name}\""), byName, slotsByName, ref keyCount);
        }

        // The skeleton is named after its file: "hero.skel.json" gives "hero". The match is
        // case-sensitive, and a name without that ending is kept whole.
        var fileName = Path.GetFileName(file);
        return new SkeletonData(fileName.EndsWith(SkeletonData.Extension, StringComparison.Ordinal) ? fileName[..^SkeletonData.Extension.Length] : fileName,
            bones, slots, sprites, animations, size);
    }

    private static SkeletonAnimation ReadAnimation(EffectJson json, string name, JsonLines node,
        Dictionary<string, int> bones, Dictionary<string, int> slots, ref int keyCount)
    {
        var timelines = new List<SkeletonTimeline>();
        // Grows to the latest key or event time seen, and serves as the duration when the file
        // gives none.
        var end = 0f;
        foreach (var (boneName, props) in json.Map(node, "bones", MaxBones)?.Members ?? [])
        {
            if (!bones.TryGetValue(boneName, out var bone)) throw json.Fail(props, $"animation \"{name}\" keys bone \"{boneName}\", which does not exist");
            json.Object(props, $"the keys of bone \"{boneName}\"");
            foreach (var (prop, keys) in props.Members)
            {
                var property = prop switch
                {
                    "rotate" => SkeletonTimelineProperty.Rotate,
                    "translate" => SkeletonTimelineProperty.Translate,
                    "scale" => SkeletonTimelineProperty.Scale,
                    _ => throw json.Fail(keys, $"bone \"{boneName}\" has no property \"{prop}\" (rotate, translate or scale)"),
                };
                timelines.Add(ReadTimeline(json, bone, property, keys, ref keyCount, ref end));
            }
        }
        // The target is now an index into the slots, not the bones; the Color property is what
        // tells SkeletonPose.Apply which array to write.
        foreach (var (slotName, props) in json.Map(node, "slots", MaxSlots)?.Members ?? [])
        {
            if (!slots.TryGetValue(slotName, out var slot)) throw json.Fail(props, $"animation \"{name}\" keys slot \"{slotName}\", which does not exist");
            json.Object(props, $"the keys of slot \"{slotName}\"");
            foreach (var (prop, keys) in props.Members)
            {
                if (prop != "color") throw json.Fail(keys, $"slot \"{slotName}\" has no property \"{prop}\" (color)");
                timelines.Add(ReadTimeline(json, slot, SkeletonTimelineProperty.Color, keys, ref keyCount, ref end));
            }
        }
        var events = new List<SkeletonEvent>();
        foreach (var e in json.Array(node, "events", MaxKeys)?.Items ?? [])
        {
            json.Object(e, "an event");
            var time = json.Number(e, "time", 0, 0);
            events.Add(new SkeletonEvent(time, json.String(e, "name", required: true)!));
            end = Math.Max(end, time);
        }
        // The file may list events in any order, but SkeletonAnimation.Events promises time order.
        // List.Sort is not stable, so events at the same time may swap places.
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        // A given duration wins even over a later key. With the last key at 1.2 and an event at
        // 1.5 the default is 1.5, while "duration": 2 holds the final values until 2.
        var duration = json.Number(node, "duration", end, 0);
        return new SkeletonAnimation(name, duration, timelines, events);
    }

    private static SkeletonTimeline ReadTimeline(EffectJson json, int target, SkeletonTimelineProperty property, JsonLines keys,
        ref int keyCount, ref float end)
    {
        // An empty list must fail here, because SkeletonTimeline.Sample reads the first key
        // unconditionally, as does the end time below.
        if (keys.Kind != JsonValueKind.Array || keys.Items.Count == 0) throw json.Fail(keys, "keys must be a non-empty list");
        // Counted before the arrays are made, so a file over the limit fails without allocating
        // them.
        keyCount += keys.Items.Count;
        if (keyCount > MaxKeys) throw json.Fail(keys, $"more than {MaxKeys} keys in the file");
        // Must agree with SkeletonTimeline.Stride, which Sample uses to slice the values. Three
        // colour keys fill 12 floats, the last key at indexes 8 to 11.
        var stride = property switch { SkeletonTimelineProperty.Rotate => 1, SkeletonTimelineProperty.Color => 4, _ => 2 };
        var n = keys.Items.Count;
        var times = new float[n];
        var values = new float[n * stride];
        var curves = new SkeletonCurve[n];
        for (var i = 0; i < n; i++)
        {
            var key = json.Object(keys.Items[i], "a key");
            times[i] = json.Number(key, "time", 0, 0);
            // Sample searches the times as a sorted list. Equal times are allowed and make a jump,
            // since Sample treats a zero span as finished.
            if (i > 0 && times[i] < times[i - 1]) throw json.Fail(key, $"key at {times[i]} comes after a later one; keys go in time order");
            switch (property)
            {
                case SkeletonTimelineProperty.Rotate:
                    values[i] = json.Number(key, "value", 0);
                    break;
                case SkeletonTimelineProperty.Color:
                    var c = json.Color(key, "color", Color.White);
                    values[i * 4] = c.R;
                    values[i * 4 + 1] = c.G;
                    values[i * 4 + 2] = c.B;
                    values[i * 4 + 3] = c.A;
                    break;
                default:
                    // An axis left out must leave the setup pose unchanged: scale keys multiply
                    // it, so 1, and translate keys are added to it, so 0.
                    var neutral = property == SkeletonTimelineProperty.Scale ? 1 : 0;
                    values[i * 2] = json.Number(key, "x", neutral);
                    values[i * 2 + 1] = json.Number(key, "y", neutral);
                    break;
            }
            curves[i] = ReadCurve(json, key);
        }
        // The last key is the latest, as the loop has checked the order.
        end = Math.Max(end, times[^1]);
        return new SkeletonTimeline(target, property, times, values, curves);
    }

    private static SkeletonCurve ReadCurve(EffectJson json, JsonLines key)
    {
        // The curve shapes the span from this key to the next, so the one on the last key has no
        // effect.
        if (key["curve"] is not { } curve) return SkeletonCurve.Linear;
        if (curve.Kind == JsonValueKind.String)
        {
            return curve.Text switch
            {
                "linear" => SkeletonCurve.Linear,
                "stepped" => new SkeletonCurve(SkeletonCurveKind.Stepped),
                _ => throw json.Fail(curve, $"curve {curve.Describe()} is not \"linear\", \"stepped\" or four numbers"),
            };
        }
        var b = json.Numbers(key, "curve", 4)!;
        // The numbers are x1, y1, x2, y2. SkeletonCurve.Apply bisects on x, which needs x to rise
        // steadily, and control x values in 0 to 1 ensure that. The y values are free, so a curve
        // may overshoot its end value and come back.
        if (b[0] is < 0 or > 1 || b[2] is < 0 or > 1) throw json.Fail(curve, "a curve's x values must lie in 0 to 1");
        return new SkeletonCurve(SkeletonCurveKind.Bezier, b[0], b[1], b[2], b[3]);
    }
}
