/*
 * Maps a tween's linear progress to the progress it shows. Evaluate is the way in: it picks a
 * curve by EaseType and computes it in place or through the private helpers for powers, bounces
 * and flashes. No state is kept, so equal arguments give equal results. Tween.EaseValue calls it
 * with the tween's own overshoot when no ease curve is set. Progress is not clamped on entry, so
 * the caller keeps it within 0..1, as Tween does.
 */
namespace Moonhost.Engine.Motion;

/// <summary>
/// The ease functions: progress 0..1 in, eased progress out (0 at 0 and 1 at 1; elastic and back
/// overshoot in between). <paramref name="overshoot"/> is the back overshoot and, for the flash
/// kinds, the number of flashes.
/// </summary>
public static class Ease
{
    /// <summary>
    /// With this value InBack dips to about -0.1 before it moves forward. The flash kinds round it
    /// to 2 and then make it odd, which gives 3 legs.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Multiplied by t * 10, so one full wave takes 3 units, or 0.3 of the progress.
    /// </summary>
    private const float ElasticStep = 2f * MathF.PI / 3f;
    /// <summary>
    /// Multiplied by t * 20, so one full wave takes 4.5 units, or 0.225 of the progress.
    /// </summary>
    private const float ElasticInOutStep = 2f * MathF.PI / 4.5f;

    public static float Evaluate(EaseType type, float t, float overshoot = DefaultOvershoot)
    {
        switch (type)
        {
            case EaseType.Unset:
            case EaseType.Linear: return t;
            case EaseType.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EaseType.InQuad: return In(t, 2);
            case EaseType.OutQuad: return Out(t, 2);
            case EaseType.InOutQuad: return InOut(t, 2);
            case EaseType.InCubic: return In(t, 3);
            case EaseType.OutCubic: return Out(t, 3);
            case EaseType.InOutCubic: return InOut(t, 3);
            case EaseType.InQuart: return In(t, 4);
            case EaseType.OutQuart: return Out(t, 4);
            case EaseType.InOutQuart: return InOut(t, 4);
            case EaseType.InQuint: return In(t, 5);
            case EaseType.OutQuint: return Out(t, 5);
            case EaseType.InOutQuint: return InOut(t, 5);
            // The power alone gives 2^-10, about 0.001, at t = 0, so the start is pinned to
            // exactly 0; OutExpo pins its end for the same reason.
            case EaseType.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case EaseType.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // The root needs t within -1..1; progress past 1 would give NaN.
            case EaseType.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case EaseType.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            case EaseType.InElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // The offset 10.75 puts the sine at -1 when t = 1, so the wave lands on the end
                // value.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticStep);
            case EaseType.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticStep) + 1f;
            case EaseType.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // At t = 0.5 both branches have a power of 1 and a sine of -1, so they meet at
                // 0.5.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutStep)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutStep) / 2f + 1f;
            case EaseType.InBack: return (overshoot + 1f) * t * t * t - overshoot * t * t;
            case EaseType.OutBack:
                {
                    // Runs from -1 to 0, which makes this InBack mirrored: 1 - InBack(1 - t).
                    var u = t - 1f;
                    return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
                }
            case EaseType.InOutBack:
                {
                    // Each half is drawn at half height, so the overshoot is enlarged; the default
                    // still dips to about -0.1.
                    var c = overshoot * 1.525f;
                    return t < 0.5f
                        ? 4f * t * t * ((c + 1f) * 2f * t - c) / 2f
                        : ((2f * t - 2f) * (2f * t - 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
                }
            case EaseType.InBounce: return 1f - OutBounce(1f - t);
            case EaseType.OutBounce: return OutBounce(t);
            case EaseType.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case EaseType.Flash: return FlashWave(t, overshoot);
            // Only the timing is eased: squaring t makes the first flashes slow and the last ones
            // quick.
            case EaseType.InFlash: return FlashWave(t * t, overshoot);
            case EaseType.OutFlash: return FlashWave(Out(t, 2), overshoot);
            case EaseType.InOutFlash: return FlashWave(InOut(t, 2), overshoot);
            // A value without a case moves linearly instead of throwing.
            default: return t;
        }
    }

    private static float In(float t, int power) => Pow(t, power);

    private static float Out(float t, int power) => 1f - Pow(1f - t, power);

    /// <summary>
    /// The factor 2^(power - 1) makes the halves meet: for a cubic, 4 * 0.5^3 = 0.5, and the other
    /// branch gives 1 - 1/2.
    /// </summary>
    private static float InOut(float t, int power) =>
        t < 0.5f ? Pow(2f, power - 1) * Pow(t, power) : 1f - Pow(-2f * t + 2f, power) / 2f;

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
            r *= x;
        return r;
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first arc, n * t * t, reaches exactly 1 at t = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // The assignment shifts t before the last factor reads it, so the shifted value is
        // squared. The arc bottoms out at 0.75 and is back at 1 at both its edges.
        if (t < 2f / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }

    /// <summary>
    /// Goes to the end and back an odd number of times (the flash count rounded up to odd), so a
    /// flashing fade blinks and still ends on its end value.
    /// </summary>
    private static float FlashWave(float t, float flashes)
    {
        // Round takes halves to the even number, so 2.5 becomes 2 and then 3. Zero or negative
        // counts become 1, a plain linear run.
        var count = Math.Max(1, (int)MathF.Round(flashes));
        if (count % 2 == 0) count++;
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // With 3 legs and t = 0.4, s is 1.2: leg 1 runs backwards, so the result is 1 - 0.2 = 0.8.
        var s = t * count;
        var leg = (int)s;
        var f = s - leg;
        return leg % 2 == 0 ? f : 1f - f;
    }
}
