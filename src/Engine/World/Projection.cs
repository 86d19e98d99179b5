using System.Numerics;

namespace Moonhost.Engine.World;

/// <summary>
/// Projection matrices in the engine's convention: row vectors, camera space looking along +Z
/// (left-handed, Y up), clip space with depth from -1 at the near plane to 1 at the far plane
/// and w the distance in front of the camera.
/// </summary>
public static class Projection
{
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var sy = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 360f));
        var sx = sy / aspect;
        var range = far - near;
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <param name="size">Half the height of the view in world units.</param>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        var range = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>Clip-space position of a point, before the divide.</summary>
    public static Vector4 ToClip(Vector3 point, in Matrix4x4 viewProjection) =>
        Vector4.Transform(new Vector4(point, 1f), viewProjection);

    /// <summary>The point that a normalized-device position maps back to through <paramref name="inverse"/>.</summary>
    public static Vector3 FromDevice(Vector3 device, in Matrix4x4 inverse)
    {
        var p = Vector4.Transform(new Vector4(device, 1f), inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
