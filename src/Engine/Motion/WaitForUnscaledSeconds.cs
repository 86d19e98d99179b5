namespace Moonhost.Engine.Motion;

/// <summary>Yielded by a routine to resume once this many seconds of unscaled time have passed (also while paused).</summary>
public sealed class WaitForUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
