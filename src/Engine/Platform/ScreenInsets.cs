namespace Moonhost.Engine.Platform;

/// <summary>Pixels along each edge of a screen that content should keep clear of (rounded corners, a notch, a home bar).</summary>
public readonly record struct ScreenInsets(float Left, float Right, float Top, float Bottom)
{
    public static readonly ScreenInsets None = default;
}
