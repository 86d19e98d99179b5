namespace Moonhost.Engine.Effects;

/// <summary>
/// How a keyed value goes from one key to the next: in a straight line, held until the next key
/// (stepped), or along a cubic Bézier through (0, 0), (X1, Y1), (X2, Y2), (1, 1) over the span.
/// </summary>
public readonly record struct SkeletonCurve(SkeletonCurveKind Kind, float X1 = 0, float Y1 = 0, float X2 = 1, float Y2 = 1)
{
    public static readonly SkeletonCurve Linear = new(SkeletonCurveKind.Linear);

    /// <summary>The eased fraction for a fraction <paramref name="t"/> of the span.</summary>
    public float Apply(float t)
    {
        switch (Kind)
        {
            case SkeletonCurveKind.Stepped:
                return t >= 1 ? 1 : 0;
            case SkeletonCurveKind.Bezier:
                {
                    // x(s) rises monotonically for control x in 0..1 (the format checks that); bisect for s.
                    float lo = 0, hi = 1, s = t;
                    for (var i = 0; i < 20; i++)
                    {
                        s = (lo + hi) * 0.5f;
                        if (Cubic(X1, X2, s) < t) lo = s;
                        else hi = s;
                    }
                    return Cubic(Y1, Y2, s);
                }
            default:
                return t;
        }
    }

    private static float Cubic(float a, float b, float s)
    {
        var u = 1 - s;
        return 3 * u * u * s * a + 3 * u * s * s * b + s * s * s;
    }
}
