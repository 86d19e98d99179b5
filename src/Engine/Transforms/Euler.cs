using System.Numerics;

namespace Moonhost.Engine.Transforms;

/// <summary>
/// Euler angles in degrees, applied Z first, then X, then Y (roll, pitch, yaw), which is the
/// order scripts expect. Angles read back are in [0, 360).
/// </summary>
public static class Euler
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms of R = Ry * Rx * Rz (column vectors).
        var m12 = 2f * (q.Y * q.Z - q.X * q.W);
        var sinX = Math.Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinX) < 0.9999995f)
        {
            var m02 = 2f * (q.X * q.Z + q.Y * q.W);
            var m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            var m10 = 2f * (q.X * q.Y + q.Z * q.W);
            var m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            x = MathF.Asin(sinX);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so roll is folded into yaw.
            var m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            var m20 = 2f * (q.X * q.Z - q.Y * q.W);
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    /// <summary>Brings an angle into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
            wrapped += 360f;
        // Rounding can land exactly on 360 for tiny negative inputs.
        return wrapped >= 360f ? 0f : wrapped;
    }
}
