using System.Numerics;

namespace Moonhost.Engine.World;

/// <summary>The six planes of a view-projection matrix (row vectors), for throwing out boxes that cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = c4 + c1;
        _right = c4 - c1;
        _bottom = c4 + c2;
        _top = c4 - c2;
        _near = c4 + c3;
        _far = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    private static bool Inside(in Vector4 p, in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        var d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        var r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        // Not a number anywhere keeps the box: better drawn than lost.
        return !(d + r < 0f);
    }
}
