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

    /// <summary>
    /// <paramref name="projection"/> with its near plane replaced by <paramref name="clipPlane"/>
    /// (camera space; points with plane · (p, 1) &gt; 0 are kept) and its far plane tilted through
    /// the frustum's far corner opposite the plane, so depth stays within -1..1.
    /// </summary>
    public static Matrix4x4 Oblique(in Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        var dot = Vector4.Dot(clipPlane, corner);
        if (MathF.Abs(dot) < 1e-12f || !float.IsFinite(dot)) return projection;
        var c = clipPlane * (2f / dot);
        var m = projection;
        // Row vectors: clip z is the third column; it becomes c minus the fourth (w) column.
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }

    /// <summary>
    /// The projection as the graphics device takes it, for drawing on screen or into a texture.
    /// The device works in this engine's own convention (depth -1..1, v = 0 at the bottom of
    /// screens and textures alike), so it is the same matrix either way.
    /// </summary>
    public static Matrix4x4 ToDevice(in Matrix4x4 projection, bool renderIntoTexture)
    {
        _ = renderIntoTexture;
        return projection;
    }
}
