using System.Numerics;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Interpolation for the value kinds a tweener can drive. The factor runs past 1 for incremental
/// loops (loop n of an incremental tween interpolates at n + eased progress).
/// </summary>
internal static class TweenMath<T>
{
    public static readonly Func<T, T, float, T> Lerp = Create();

    public static readonly Func<T, T, T> Add = CreateAdd();

    private static Func<T, T, float, T> Create()
    {
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(double) => (Func<double, double, float, double>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(long) => (Func<long, long, float, long>)((a, b, k) => (long)Math.Round(a + ((double)b - a) * k)),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector4) => (Func<Vector4, Vector4, float, Vector4>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)((a, b, k) =>
                new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k)),
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, float, Quaternion>)LerpRotation,
            _ => throw new NotSupportedException($"values of type {typeof(T).Name} cannot be tweened"),
        };
        return (Func<T, T, float, T>)f;
    }

    private static Func<T, T, T> CreateAdd()
    {
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float>)((a, b) => a + b),
            var t when t == typeof(double) => (Func<double, double, double>)((a, b) => a + b),
            var t when t == typeof(long) => (Func<long, long, long>)((a, b) => a + b),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, Vector2>)((a, b) => a + b),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, Vector3>)((a, b) => a + b),
            var t when t == typeof(Vector4) => (Func<Vector4, Vector4, Vector4>)((a, b) => a + b),
            var t when t == typeof(Color) => (Func<Color, Color, Color>)((a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A)),
            // A relative rotation is applied after the start rotation.
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, Quaternion>)((a, b) => Quaternion.Normalize(a * b)),
            _ => throw new NotSupportedException($"values of type {typeof(T).Name} cannot be tweened"),
        };
        return (Func<T, T, T>)f;
    }

    // Whole turns of an incremental rotation repeat the change; the fraction slerps.
    private static Quaternion LerpRotation(Quaternion a, Quaternion b, float k)
    {
        var turns = (int)MathF.Floor(k);
        var change = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        var q = a;
        for (var i = 0; i < turns; i++)
            q *= change;
        return Quaternion.Normalize(Quaternion.Slerp(q, q * change, k - turns));
    }
}
