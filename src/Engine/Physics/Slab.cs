namespace Moonhost.Engine.Physics;

/// <summary>
/// One axis of the slab test of a ray against an axis-aligned box (in the box's own space):
/// narrows the span of the ray inside the box and notes which face it came in by.
/// </summary>
internal struct Slab(float enter, float exit)
{
    public float Enter = enter;
    public float Exit = exit;

    /// <summary>The axis of the face the ray came in by, -1 while none; its side, -1 for the low face.</summary>
    public int Axis = -1;
    public float Side;

    /// <summary>False when the ray misses the box along this axis.</summary>
    public bool Cut(int axis, float origin, float direction, float low, float high)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= low && origin <= high;
        var t1 = (low - origin) / direction;
        var t2 = (high - origin) / direction;
        var side = -1f;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            side = 1f;
        }
        if (t1 > Enter)
        {
            Enter = t1;
            Axis = axis;
            Side = side;
        }
        Exit = MathF.Min(Exit, t2);
        return Enter <= Exit;
    }
}
