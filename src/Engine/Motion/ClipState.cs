using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Motion;

/// <summary>A clip as one clip player plays it: its own time, speed, wrap mode and on switch.</summary>
public sealed class ClipState
{
    private readonly Transform _root;
    private ClipBindings? _bindings;

    internal ClipState(string name, AnimationClip clip, Transform root)
    {
        Name = name;
        Clip = clip;
        _root = root;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip; past the length for looping clips.</summary>
    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1f;

    public float Length => Clip.Length;

    /// <summary>Whether the clip plays (advances and is shown each frame).</summary>
    public bool Enabled { get; set; }

    public ClipWrapMode WrapMode { get; set; }

    public float Weight { get; set; } = 1f;

    // Looked up when first shown: a template sets the clips before it has made the children.
    internal ClipBindings Bindings => _bindings ??= Clip.Bind(_root);

    /// <summary>The clip time the state shows at <see cref="Time"/>, after wrapping.</summary>
    internal float LocalTime => WrapTime(Time, Length, WrapMode);

    internal static float WrapTime(float time, float length, ClipWrapMode mode)
    {
        if (length <= 0)
            return 0;
        switch (mode)
        {
            case ClipWrapMode.Loop:
                var t = time % length;
                return t < 0 ? t + length : t;
            case ClipWrapMode.PingPong:
                var p = time % (2 * length);
                if (p < 0) p += 2 * length;
                return p <= length ? p : 2 * length - p;
            default:
                return Math.Clamp(time, 0, length);
        }
    }
}
