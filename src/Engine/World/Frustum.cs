using System.Numerics;

namespace Moonhost.Engine.World;

/// <summary>The six planes of a view-projection matrix (row vectors), for throwing out boxes that cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;
    private readonly Vector3 _aLeft, _aRight, _aBottom, _aTop, _aNear, _aFar;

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
        _aLeft = Abs(_left);
        _aRight = Abs(_right);
        _aBottom = Abs(_bottom);
        _aTop = Abs(_top);
        _aNear = Abs(_near);
        _aFar = Abs(_far);
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        return Inside(_left, _aLeft, c, e) && Inside(_right, _aRight, c, e) && Inside(_bottom, _aBottom, c, e) &&
               Inside(_top, _aTop, c, e) && Inside(_near, _aNear, c, e) && Inside(_far, _aFar, c, e);
    }

    private static bool Inside(in Vector4 p, in Vector3 absNormal, in Vector3 c, in Vector3 e)
    {
        var d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        // Not a number anywhere keeps the box: better drawn than lost.
        return !(d + Vector3.Dot(absNormal, e) < 0f);
    }

    private static Vector3 Abs(Vector4 p) => new(MathF.Abs(p.X), MathF.Abs(p.Y), MathF.Abs(p.Z));
}
