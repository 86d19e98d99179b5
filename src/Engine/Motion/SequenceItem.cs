namespace Moonhost.Engine.Motion;

/// <summary>A tween or a callback placed at a time inside a sequence.</summary>
internal readonly record struct SequenceItem(float Start, Tween? Tween, Action? Callback)
{
    public float End => Tween is null ? Start : Start + Tween.Delay + Tween.FullDuration;
}
