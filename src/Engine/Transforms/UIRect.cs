using System.Numerics;

namespace Moonhost.Engine.Transforms;

/// <summary>
/// The rectangle of a UI element in its parent's rectangle. Anchors (0..1 of the parent) give
/// the reference corners, the pivot (0..1 of this rect) the point that is placed, the anchored
/// position is the pivot's offset from the anchor reference point, and the size delta is what
/// the rect adds to the span between the anchors. The local x and y follow from these, so a
/// parent that resizes moves and stretches its children as their anchors say.
/// </summary>
public sealed class UIRect : Transform
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private float _z;

    public Vector2 AnchorMin
    {
        get;
        set
        {
            field = value;
            Moved();
        }
    } = Half;

    public Vector2 AnchorMax
    {
        get;
        set
        {
            field = value;
            Moved();
        }
    } = Half;

    public Vector2 Pivot
    {
        get;
        set
        {
            field = value;
            Moved();
        }
    } = Half;

    public Vector2 AnchoredPosition
    {
        get;
        set
        {
            field = value;
            Moved();
        }
    }

    public Vector2 SizeDelta
    {
        get;
        set
        {
            field = value;
            Moved();
        }
    } = new(100f, 100f);

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>This element's rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = ParentSize * (AnchorMax - AnchorMin) + SizeDelta;
            return new Rect(-Pivot * size, size);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var xy = AnchorReferencePoint + AnchoredPosition;
            return new Vector3(xy.X, xy.Y, _z);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReferencePoint;
            _z = value.Z;
        }
    }

    /// <summary>Sets the size along one axis without touching the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize;
        var delta = SizeDelta;
        if (axis == RectAxis.Horizontal)
            delta.X = size - parent.X * (AnchorMax.X - AnchorMin.X);
        else
            delta.Y = size - parent.Y * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>World-space corners: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(corners));
        var rect = Rect;
        var world = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0f), world);
        corners[1] = Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0f), world);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0f), world);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0f), world);
    }

    private Vector2 ParentSize => Parent is UIRect parent ? parent.Rect.Size : Vector2.Zero;

    /// <summary>Where the anchors put the pivot, in the parent's local space.</summary>
    private Vector2 AnchorReferencePoint
    {
        get
        {
            if (Parent is not UIRect parent)
                return Vector2.Zero;
            var parentRect = parent.Rect;
            return parentRect.Min + parentRect.Size * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        }
    }
}
