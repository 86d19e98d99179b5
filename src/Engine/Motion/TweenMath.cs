using System.Numerics;
using System.Runtime.CompilerServices;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Interpolation for the value kinds a tweener can drive. The factor runs past 1 for incremental
/// loops (loop n of an incremental tween interpolates at n + eased progress).
/// </summary>
internal static class TweenMath<T>
{
    public static readonly Func<T, T, T> Add = CreateAdd();

    private static readonly Func<T, T, float, T>? OtherLerp = CreateOtherLerp();

    /// <summary>
    /// The common kinds are spelled out so the compiler folds the choice away for each value
    /// type and nothing is called through a delegate each frame.
    /// </summary>
    public static T Lerp(T a, T b, float k)
    {
        if (typeof(T) == typeof(float))
        {
            float x = As<float>(a), y = As<float>(b);
            return From(x + (y - x) * k);
        }
        if (typeof(T) == typeof(Vector2))
        {
            Vector2 x = As<Vector2>(a), y = As<Vector2>(b);
            return From(x + (y - x) * k);
        }
        if (typeof(T) == typeof(Vector3))
        {
            Vector3 x = As<Vector3>(a), y = As<Vector3>(b);
            return From(x + (y - x) * k);
        }
        if (typeof(T) == typeof(Color))
        {
            Color x = As<Color>(a), y = As<Color>(b);
            return From(new Color(x.R + (y.R - x.R) * k, x.G + (y.G - x.G) * k, x.B + (y.B - x.B) * k, x.A + (y.A - x.A) * k));
        }
        return OtherLerp!(a, b, k);
    }

    private static TValue As<TValue>(T value) => Unsafe.As<T, TValue>(ref value);

    private static T From<TValue>(TValue value) => Unsafe.As<TValue, T>(ref value);

    private static Func<T, T, float, T>? CreateOtherLerp()
    {
        object? f = typeof(T) switch
        {
            var t when t == typeof(double) => (Func<double, double, float, double>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(long) => (Func<long, long, float, long>)((a, b, k) => (long)Math.Round(a + ((double)b - a) * k)),
            var t when t == typeof(Vector4) => (Func<Vector4, Vector4, float, Vector4>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, float, Quaternion>)LerpRotation,
            var t when t == typeof(float) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color) => null,
            _ => throw new NotSupportedException($"values of type {typeof(T).Name} cannot be tweened"),
        };
        return (Func<T, T, float, T>?)f;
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
