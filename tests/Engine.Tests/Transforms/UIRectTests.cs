/*
 * Checks how UIRect derives its rectangle and local position from anchors, pivot, offsets and the
 * parent's size, and how adding one replaces an object's plain Transform. The layout tests mostly
 * hang one child under an 800 by 600 root made by the two helpers. That root has a centred pivot,
 * so its edges lie at ±400 and ±300, and expected positions are measured from its middle.
 */
using System.Numerics;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Tests.Transforms;

public sealed class UIRectTests
{
    private static UIRect Canvas(TestLoop loop, float width, float height)
    {
        var canvas = loop.Create("canvas").AddComponent<UIRect>();
        canvas.SizeDelta = new Vector2(width, height);
        return canvas;
    }

    /// <summary>
    /// The local placement is kept on parenting, so the child starts from its default anchors and
    /// offsets.
    /// </summary>
    private static UIRect Child(TestLoop loop, UIRect parent)
    {
        var rect = loop.Create("child").AddComponent<UIRect>();
        rect.SetParent(parent, worldPositionStays: false);
        return rect;
    }

    [Fact]
    public void Centred_anchors_give_a_fixed_size_rect_around_the_pivot()
    {
        using var loop = new TestLoop();
        var child = Child(loop, Canvas(loop, 800, 600));
        child.SizeDelta = new Vector2(100, 50);
        child.Pivot = new Vector2(0, 1);
        child.AnchoredPosition = new Vector2(10, 20);

        // The rectangle is measured from the pivot. A pivot of (0, 1) is the top left corner, so x
        // runs from 0 to 100 and y from -50 to 0.
        Assert.Equal(new Rect(0, -50, 100, 50), child.Rect);
        Assert.Equal(new Vector3(10, 20, 0), child.LocalPosition);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_size()
    {
        using var loop = new TestLoop();
        var canvas = Canvas(loop, 800, 600);
        var child = Child(loop, canvas);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // The insets come off the parent's size: 800 - 10 - 30 = 760 and 600 - 20 - 40 = 540.
        Assert.Equal(new Vector2(760, 540), child.Rect.Size);
        // Middle pivot: the rect's centre is shifted by half the uneven insets.
        Assert.Equal(new Vector3(-10, -10, 0), child.LocalPosition);

        // Only the parent changes here. The child's offsets stay fixed and its size follows: 400 -
        // 40 = 360 and 300 - 60 = 240.
        canvas.SizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector2(360, 240), child.Rect.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
    }

    [Fact]
    public void Corner_anchors_pin_a_child_to_that_corner()
    {
        using var loop = new TestLoop();
        var child = Child(loop, Canvas(loop, 800, 600));
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0);
        child.Pivot = new Vector2(1, 0);
        child.SizeDelta = new Vector2(50, 50);

        // Anchor and pivot both sit at the bottom right, so the child's position is that corner
        // itself, (400, -300).
        Assert.Equal(new Vector3(400, -300, 0), child.LocalPosition);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, each 50 away from the pinned
        // corner along one axis.
        Assert.Equal(new Vector3(350, -300, 0), corners[0]);
        Assert.Equal(new Vector3(400, -250, 0), corners[2]);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        using var loop = new TestLoop();
        var child = Child(loop, Canvas(loop, 800, 600));
        child.AnchorMin = child.AnchorMax = Vector2.Zero;

        child.LocalPosition = new Vector3(-390, -290, 5);

        // The anchor is the parent's bottom left corner at (-400, -300), so -390 and -290 lie 10
        // from it on each axis. Z has no anchored counterpart and is kept as set.
        Assert.Equal(new Vector2(10, 10), child.AnchoredPosition);
        Assert.Equal(5f, child.LocalPosition.Z);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_sets_the_rect_size()
    {
        using var loop = new TestLoop();
        var child = Child(loop, Canvas(loop, 800, 600));
        child.AnchorMin = new Vector2(0, 0.5f);
        child.AnchorMax = new Vector2(1, 0.5f);

        // Horizontally the anchors span the parent's 800 and vertically they coincide, yet the
        // given number must be the final size in both cases.
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        child.SetSizeWithCurrentAnchors(RectAxis.Vertical, 40);

        Assert.Equal(new Vector2(300, 40), child.Rect.Size);
    }

    [Fact]
    public void Turning_a_transform_into_a_ui_rect_keeps_hierarchy_and_components()
    {
        using var loop = new TestLoop();
        _ = new Journal();
        var parent = loop.Create("parent");
        var obj = loop.Create("obj", parent.Transform);
        var grandchild = loop.Create("grandchild", obj.Transform);
        var probe = obj.AddComponent<Probe>();
        var old = obj.Transform;

        // The new rect takes the old transform's place, including its parent, its children and the
        // first component slot. A reference to the old transform, such as the one held in old,
        // then points to a destroyed object.
        var rect = obj.AddComponent<UIRect>();

        Assert.Same(rect, obj.Transform);
        Assert.Same(rect, obj.Components[0]);
        Assert.True(old.IsDestroyed);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Same(rect, grandchild.Transform.Parent);
        Assert.Same(probe, obj.GetComponent<Probe>());
        // Adding a second one returns the rect already there.
        Assert.Same(rect, obj.AddComponent<UIRect>());
    }
}
