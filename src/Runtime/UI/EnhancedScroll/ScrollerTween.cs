using Moonhost.Engine.Motion;

namespace Script.EnhancedScroll;

/// <summary>
/// The eases of the list's jumps and tweens, by the numbers scripts pass: 0 immediate, 1 linear,
/// 2 spring, then in, out and in-out of quad, cubic, quart, quint, sine, expo, circ, bounce, back
/// and elastic (3 to 32). This numbering is the list's own, not the engine's ease numbering.
/// </summary>
public static class ScrollerTween
{
    public const int Immediate = 0;
    public const int Linear = 1;
    public const int Spring = 2;
    public const int Last = 32;

    // The engine's in-ease of each family, in the list's order of families.
    private static readonly EaseType[] FamilyIn =
    [
        EaseType.InQuad, EaseType.InCubic, EaseType.InQuart, EaseType.InQuint, EaseType.InSine,
        EaseType.InExpo, EaseType.InCirc, EaseType.InBounce, EaseType.InBack, EaseType.InElastic,
    ];

    /// <summary>The eased fraction at the elapsed fraction <paramref name="t"/> (clamped to 0..1); unknown types are linear.</summary>
    public static float Evaluate(int tweenType, float t)
    {
        t = float.IsNaN(t) ? 1 : Math.Clamp(t, 0f, 1f);
        switch (tweenType)
        {
            case Immediate:
                return 1;
            case Spring:
                return (t + MathF.Sin(MathF.PI * t * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f)) * (1f + 1.2f * (1f - t));
            case > Spring and <= Last:
                {
                    int family = (tweenType - 3) / 3, variant = (tweenType - 3) % 3;
                    return Ease.Evaluate(FamilyIn[family] + variant, t);
                }
            default:
                return t;
        }
    }
}
