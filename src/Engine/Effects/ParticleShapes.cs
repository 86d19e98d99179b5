/*
 * Turns random draws into one particle's birth state, position and direction, for the emitter's
 * shape type. Sample picks the case; balls build on UnitVector and flat shapes on Disc, which
 * return unit-sized results that Sample scales by the radius. ParticleSystem.Spawn then multiplies
 * the direction by a speed, so its length must stay 1.
 */
using System.Numerics;

namespace Moonhost.Engine.Effects;

/// <summary>Draws a start point and a unit start direction from an emitter shape, in the emitter's own space.</summary>
internal static class ParticleShapes
{
    /// <summary>
    /// The generator is a struct, so it goes by ref: a copy would leave the caller's state unmoved
    /// and repeat the same draws.
    /// </summary>
    public static void Sample(ParticleShape shape, ref ParticleRandom rng, out Vector3 position, out Vector3 direction)
    {
        var radius = Math.Max(0f, shape.Radius);
        switch (shape.Type)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                direction = UnitVector(ref rng);
                if (shape.Type == ParticleShapeType.Hemisphere && direction.Y < 0) direction.Y = -direction.Y;
                // The cube root spreads births evenly through the volume: a draw of 0.125 gives
                // half the radius, which encloses an eighth of the ball.
                position = direction * radius * MathF.Cbrt(rng.Next());
                break;
            case ParticleShapeType.Cone:
                {
                    var (x, y) = Disc(ref rng);
                    position = new Vector3(x * radius, y * radius, 0);
                    // The rim leans out by the full angle, the centre goes straight ahead.
                    var lean = MathF.Tan(Math.Clamp(shape.Angle, 0f, 89.9f) * MathF.PI / 180f);
                    direction = Vector3.Normalize(new Vector3(x * lean, y * lean, 1));
                    break;
                }
            case ParticleShapeType.Box:
                position = new Vector3(rng.Next() - 0.5f, rng.Next() - 0.5f, rng.Next() - 0.5f) * shape.BoxSize;
                direction = Vector3.UnitZ;
                break;
            case ParticleShapeType.Circle:
                {
                    var (x, y) = Disc(ref rng);
                    position = new Vector3(x * radius, y * radius, 0);
                    // Going through the angle keeps the exact centre valid: Atan2(0, 0) is 0,
                    // giving +X, where normalizing a zero vector would give NaN.
                    var angle = MathF.Atan2(y, x);
                    direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                    break;
                }
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }
    }

    // A point uniformly inside the unit disc.
    private static (float X, float Y) Disc(ref ParticleRandom rng)
    {
        var r = MathF.Sqrt(rng.Next());
        var a = rng.Next() * MathF.Tau;
        return (r * MathF.Cos(a), r * MathF.Sin(a));
    }

    private static Vector3 UnitVector(ref ParticleRandom rng)
    {
        // Equal steps in z cover equal areas of a sphere, so an even z with an even angle favours
        // no direction.
        var z = rng.Next() * 2f - 1f;
        var a = rng.Next() * MathF.Tau;
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
