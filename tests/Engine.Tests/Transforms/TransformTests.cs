/*
 * Pins down the conventions of Transform and Euler: rotation order and handedness, how local and
 * world placement convert through parents, and how siblings are ordered. Rotations are judged
 * mostly by where they send a vector, because different angles can describe the same rotation. The
 * hierarchy tests each build their objects in a TestLoop of their own and dispose it at the end.
 */
using System.Numerics;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Tests.Transforms;

public sealed class TransformTests
{
    /// <summary>
    /// The tolerance is an absolute distance, not a relative one, so it suits the small coordinates
    /// used here.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds the angles in degrees, a vector and where it must end up. In the last row,
    /// right rolls to up and the pitch then carries up to forward; pitching first would leave right
    /// unmoved and end at up instead.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // Yaw turns forward (+Z) to the right (+X): the world is left-handed and Y-up.
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        // Pitch turns forward down.
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        // Roll turns right to up.
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // Z first, then X, then Y: right rolls up, pitch leaves up tilted back, yaw keeps it.
        { new Vector3(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new Vector3(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_apply_z_then_x_then_y(Vector3 euler, Vector3 input, Vector3 expected)
    {
        Near(expected, Vector3.Transform(input, Euler.ToQuaternion(euler)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(45, 270, 180)]
    [InlineData(0, 359, 1)]
    [InlineData(89, 10, 20)]
    public void Euler_angles_read_back_as_set_in_zero_to_360(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(x, y, z)));
        // The round trip must give the same rotation whatever angles it picks, so this check
        // applies to each row.
        Near(Vector3.Transform(Vector3.One, Euler.ToQuaternion(new Vector3(x, y, z))),
            Vector3.Transform(Vector3.One, Euler.ToQuaternion(back)));
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // Pitches below 90 must also come back as the same three numbers. Of the rows above, this
        // leaves out only the one with 350.
        if (x < 90)
            Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void Looking_straight_down_keeps_the_rotation()
    {
        // At a pitch of 90 yaw and roll turn about the same axis, so 30 and 40 cannot be told
        // apart afterwards. Only the pitch and the resulting rotation are compared.
        var q = Euler.ToQuaternion(new Vector3(90, 30, 40));
        var back = Euler.FromQuaternion(q);
        Assert.Equal(90f, back.X, 2);
        Near(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(back)));
    }

    [Fact]
    public void World_placement_combines_the_parents()
    {
        using var loop = new TestLoop();
        var parent = loop.Create("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = loop.Create("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the yaw
        // turns it to (2, 0, 0), and the parent's 10 makes 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // A transform's own position is the zero point of its local space; the same offset is
        // added to both sides.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));

        // The way back: less the parent's position this is (0, 0, -4), undoing the yaw gives (4,
        // 0, 0), and halving gives (2, 0, 0).
        child.Position = new Vector3(10, 0, -4);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_placement(bool worldPositionStays)
    {
        using var loop = new TestLoop();
        var parent = loop.Create("p").Transform;
        parent.LocalPosition = new Vector3(5, 5, 5);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = loop.Create("c").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalEulerAngles = new Vector3(0, 45, 0);

        child.SetParent(parent, worldPositionStays);

        // Keeping the world placement means the local values must change to cancel the parent's
        // offset, turn and scale. Otherwise the local values stay and the object moves in the
        // world.
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), child.Position);
            Near(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(new Vector3(0, 45, 0))), child.Forward);
            Near(Vector3.One, child.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            Near(new Vector3(0, 45, 0), child.LocalEulerAngles);
            Near(Vector3.One, child.LocalScale);
        }
        Assert.Same(parent, child.Parent);
        // Gaining a parent also takes the object off the scene's list of roots.
        Assert.DoesNotContain(loop.Loop.Scenes.Active.RootObjects, o => o.Name == "c");
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        using var loop = new TestLoop();
        var a = loop.Create("a").Transform;
        var b = loop.Create("b", a).Transform;

        // Covers both a descendant and the transform itself. The refused calls must leave the
        // existing parent link as it was.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        using var loop = new TestLoop();
        var root = loop.Create("root").Transform;
        var a = loop.Create("a", root).Transform;
        var b = loop.Create("b", root).Transform;
        var c = loop.Create("c", root).Transform;
        var deep = loop.Create("deep", b, active: false).Transform;

        // From a, b, c the first call gives c, a, b. Index 99 is past the end and is taken as the
        // last place, giving c, b, a.
        c.SetAsFirstSibling();
        a.SetSiblingIndex(99);

        Assert.Equal(["c", "b", "a"], root.Children.Select(t => t.Name));
        Assert.Equal(2, a.GetSiblingIndex());
        // Each name in the path is one level down, and the inactive object is still found.
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        Assert.Same(root, deep.Root);
    }

    [Fact]
    public void Root_sibling_index_orders_the_scene()
    {
        using var loop = new TestLoop();
        var first = loop.Create("first");
        var second = loop.Create("second");

        second.Transform.SetAsFirstSibling();

        // Objects without a parent use the same sibling calls, with the scene's root list as their
        // order.
        Assert.Equal([second, first], loop.Loop.Scenes.Active.RootObjects);
        Assert.Equal(1, first.Transform.GetSiblingIndex());
    }
}
