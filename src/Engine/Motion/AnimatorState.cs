namespace Moonhost.Engine.Motion;

/// <summary>A state of a controller layer: a clip (or none) played at a speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed)
{
    public int Hash { get; } = Animator.StringToHash(Name);

    public float Length => Clip?.Length ?? 0;
}
