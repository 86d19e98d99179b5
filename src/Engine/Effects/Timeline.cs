using System.Text.Json;

namespace Moonhost.Engine.Effects;

/// <summary>
/// A sequence of tracks over a duration, read from JSON:
/// <c>{ "duration": 3, "tracks": [ { "type": "activation", "path": "Beacon", "clips": [ { "start": 0.5, "duration": 1 } ] },
/// { "type": "clip", "path": "Hero", "clips": [ { "start": 0, "duration": 2, "clip": "wave" } ] } ] }</c>.
/// The duration defaults to the end of the last clip.
/// </summary>
public sealed class Timeline
{
    public const int MaxTracks = 256;
    public const int MaxClips = 4096;

    private Timeline(float duration, IReadOnlyList<TimelineTrack> tracks)
    {
        Duration = duration;
        Tracks = tracks;
    }

    public float Duration { get; }

    public IReadOnlyList<TimelineTrack> Tracks { get; }

    /// <exception cref="EffectFormatException">Not a usable timeline; the message names file and line.</exception>
    public static Timeline Parse(string file, ReadOnlySpan<byte> bytes)
    {
        var json = new EffectJson(file);
        var root = json.Object(JsonLines.Parse(file, bytes), "the timeline");
        var tracks = new List<TimelineTrack>();
        var end = 0f;
        foreach (var node in json.Array(root, "tracks", MaxTracks)?.Items ?? [])
        {
            json.Object(node, "a track");
            var type = json.String(node, "type", required: true);
            var kind = type switch
            {
                "activation" => TimelineTrackKind.Activation,
                "clip" => TimelineTrackKind.Clip,
                _ => throw json.Fail(node["type"]!, $"track type \"{type}\" is not \"activation\" or \"clip\""),
            };
            var path = json.String(node, "path", required: true)!;
            var clips = new List<TimelineClip>();
            foreach (var c in json.Array(node, "clips", MaxClips)?.Items ?? [])
            {
                json.Object(c, "a clip");
                var clip = new TimelineClip(json.Number(c, "start", 0, 0), json.Number(c, "duration", 0, 0),
                    kind == TimelineTrackKind.Clip ? json.String(c, "clip", required: true) : null);
                if (clips.Count > 0 && clip.Start < clips[^1].End) throw json.Fail(c, $"clip at {clip.Start} overlaps the one before it on track \"{path}\"");
                clips.Add(clip);
                end = Math.Max(end, clip.End);
            }
            tracks.Add(new TimelineTrack(kind, path, clips));
        }
        if (root["duration"] is { Kind: not JsonValueKind.Null }) end = json.Number(root, "duration", end, 0);
        return new Timeline(end, tracks);
    }
}
