/*
 * Checks raycasts and overlap queries against 3D boxes, spheres and capsules whose answers can be
 * worked out by geometry. Casts supplies turned and stretched shapes with the expected distance
 * and normal, and Shape builds each one from nine placement numbers. Other tests cover unusable
 * ray input, the filters for layer, length and triggers, and overlaps with balls and boxes. The
 * filter test changes its scene as it goes, so its later assertions depend on the earlier edits.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Each component of a unit vector along a diagonal in a plane, about 0.707.
    /// </summary>
    private static readonly float Half = MathF.Sqrt(0.5f);

    // shape, position, euler, scale, ray origin, ray direction -> distance, normal
    public static TheoryData<string, float[], float[], float[], float[]> Casts => new()
    {
        // A unit box stretched 2x along its x, turned 90 degrees about y: its x now runs along world -z.
        { "box", [0, 0, 0, 0, 90, 0, 2, 1, 1], [0, 0, -10], [0, 0, 1], [9, 0, 0, -1] },
        { "box", [0, 0, 0, 0, 90, 0, 2, 1, 1], [-10, 0, 0], [1, 0, 0], [9.5f, -1, 0, 0] },
        // Turned 45 degrees about z, met square on along the diagonal.
        { "box", [0, 0, 0, 0, 0, 45, 1, 1, 1], [-10, -10, 0], [1, 1, 0], [MathF.Sqrt(200) - 0.5f, -Half, -Half, 0] },
        // Stretched unevenly: a ball stays round at the largest stretch (3), centred at its scaled centre.
        { "sphere", [5, 0, 0, 0, 0, 0, 1, 3, 2], [15, 1.5f, 0], [-1, 0, 0], [8.5f, 1, 0, 0] },
        // A capsule standing on y, rolled onto -x and stretched 2x along its length: it spans x = -2..2.
        { "capsule", [0, 0, 0, 0, 0, 90, 1, 2, 1], [10, 0, 0], [-1, 0, 0], [8, 1, 0, 0] },
        { "capsule", [0, 0, 0, 0, 0, 90, 1, 2, 1], [1, 10, 0], [0, -1, 0], [9.5f, 0, 1, 0] },
        { "capsule", [0, 0, 0, 0, 0, 90, 1, 2, 1], [-10, 0.3f, 0], [1, 0, 0], [10 - 1.5f - MathF.Sqrt(0.25f - 0.09f), -MathF.Sqrt(0.25f - 0.09f) / 0.5f, 0.6f, 0] },
    };

    /// <summary>
    /// In the last capsule row the ray runs at y = 0.3 into the round end, whose centre is x = -1.5
    /// with radius 0.5. It meets the surface sqrt(0.25 - 0.09) = 0.4 before that centre, at x =
    /// -1.9, so the distance is 8.1 and the normal (-0.8, 0.6, 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(Casts))]
    public void Rays_meet_turned_and_stretched_shapes_where_geometry_says(string shape, float[] placement, float[] origin, float[] direction, float[] expected)
    {
        using var t = new TestLoop();
        var collider = Shape(t, shape, placement);
        var world = PhysicsWorld.Of(t.Loop);
        // Directions need not have unit length: the diagonal case passes (1, 1, 0) but expects its
        // distance in world units, sqrt(200) - 0.5.
        var ray = new Ray(V(origin), V(direction));

        Assert.True(world.Raycast(ray, out var hit));

        Assert.Same(collider, hit.Collider);
        Assert.Equal(expected[0], hit.Distance, 3);
        CameraTestsNear(new Vector3(expected[1], expected[2], expected[3]), hit.Normal, 1e-3f);
        CameraTestsNear(ray.GetPoint(expected[0]), hit.Point, 1e-3f);
        // This check and the next hold the hit between 0.01 short of the surface and 0.01 past it,
        // so the length limit is tested on both sides.
        Assert.False(world.Raycast(ray, out _, expected[0] - 0.01f), "a ray shorter than the distance misses");
        Assert.True(world.Raycast(ray, out _, expected[0] + 0.01f));
        // Starts 0.05 beyond the surface, inside the shape; neither the shape around the origin
        // nor its far side counts as a hit.
        Assert.False(world.Raycast(new Ray(ray.GetPoint(expected[0] + 0.05f), ray.Direction), out _), "a ray from inside hits nothing");
    }

    /// <summary>
    /// Each row spoils one input of a ray that would otherwise hit the box at 19.5: NaN in the
    /// origin, a NaN, zero or infinite direction, and a NaN or negative length.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0, 0, 1, 0, 0, 100)]
    [InlineData(-20, 0, 0, float.NaN, 0, 0, 100)]
    [InlineData(-20, 0, 0, 0, 0, 0, 100)]
    [InlineData(-20, 0, 0, float.PositiveInfinity, 0, 0, 100)]
    [InlineData(-20, 0, 0, 1, 0, 0, float.NaN)]
    [InlineData(-20, 0, 0, 1, 0, 0, -1)]
    public void A_ray_with_no_usable_numbers_hits_nothing(float ox, float oy, float oz, float dx, float dy, float dz, float length)
    {
        using var t = new TestLoop();
        t.Create("box").AddComponent<BoxCollider>();
        var world = PhysicsWorld.Of(t.Loop);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        Assert.False(world.Raycast(ray, out var hit, length));
        Assert.Null(hit.Collider);
        Assert.Empty(world.RaycastAll(ray, length));
    }

    [Fact]
    public void Masks_lengths_and_triggers_choose_what_a_ray_may_hit()
    {
        using var t = new TestLoop();
        // The boxes are one unit wide, so along the ray the trigger's face is at 1.5, the near
        // box's at 4.5 and the far box's at 9.5. They are created out of that order, so the sorted
        // results below cannot come from creation order.
        var near = Box(t, "near", 8, new Vector3(5, 0, 0));
        var far = Box(t, "far", 9, new Vector3(10, 0, 0));
        var trigger = Box(t, "trigger", 9, new Vector3(2, 0, 0));
        trigger.IsTrigger = true;
        var world = PhysicsWorld.Of(t.Loop);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(world.Raycast(ray, out var hit));
        Assert.Same(trigger, hit.Collider);
        Assert.True(world.Raycast(ray, out hit, hitTriggers: false));
        Assert.Same(near, hit.Collider);
        Assert.True(world.Raycast(ray, out hit, layerMask: 1 << 9, hitTriggers: false));
        Assert.Same(far, hit.Collider);
        // Layer 8 holds only the near box, whose face at 4.5 lies beyond the length of 4.
        Assert.False(world.Raycast(ray, out _, 4, 1 << 8));
        Assert.False(world.Raycast(ray, out _, layerMask: 1 << 3));
        Assert.Equal([trigger, near, far], world.RaycastAll(ray).Select(h => h.Collider));
        Assert.Equal([near], world.RaycastAll(ray, 6, 1 << 8).Select(h => h.Collider));

        near.SceneObject.SetActive(false);
        Assert.Equal([trigger, far], world.RaycastAll(ray).Select(h => h.Collider));
        // The far box now spans y = 4.5 to 5.5 and is clear of the ray at y = 0. Growing its
        // height to 11 stretches it down to -0.5 and brings it back.
        far.Transform.Position = new Vector3(10, 5, 0);
        Assert.Equal([trigger], world.RaycastAll(ray).Select(h => h.Collider));
        far.Size = new Vector3(1, 11, 1);
        Assert.Equal([trigger, far], world.RaycastAll(ray).Select(h => h.Collider));
    }

    [Fact]
    public void Overlaps_find_the_shapes_a_ball_or_a_turned_box_touches()
    {
        using var t = new TestLoop();
        var a = Box(t, "a", 0, new Vector3(0, 0, 0));
        var b = t.Create("b").AddComponent<SphereCollider>();
        b.Transform.Position = new Vector3(3, 0, 0);
        var c = t.Create("c").AddComponent<CapsuleCollider>();
        c.Transform.Position = new Vector3(0, 0, 4);
        var world = PhysicsWorld.Of(t.Loop);

        // The ball spans x = 0.4 to 2.4: it touches the box, whose side is at 0.5, but not the
        // sphere, which begins at 2.5. In the next line it spans 0.49 to 2.51 and touches both.
        Assert.Equal([a], world.OverlapSphere(new Vector3(1.4f, 0, 0), 1f));
        Assert.Equal([a, b], world.OverlapSphere(new Vector3(1.5f, 0, 0), 1.01f));
        // The ball's bounds overlap the box, but its nearest corner is about 0.57 away, more than
        // the radius of 0.5. A test on bounds alone would report it wrongly.
        Assert.Empty(world.OverlapSphere(new Vector3(0.9f, 0.9f, 0), 0.5f));
        // The ball above reaches the capsule's upper end only: 1 unit from the axis end at y = 0.5.
        Assert.Equal([c], world.OverlapSphere(new Vector3(0, 2, 4), 1.01f));
        // A long thin box turned 45 degrees about y reaches from the box to the ball's side.
        Assert.Equal([a, c], world.OverlapBox(new Vector3(0, 0, 2), new Vector3(0.1f, 0.1f, 2), Quaternion.Identity));
        // The second argument holds half extents: 1.5 about a centre of 1.5 covers x = 0 to 3,
        // from inside the box to the sphere's centre.
        Assert.Equal([a, b], world.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.5f, 0.1f, 0.1f), Quaternion.Identity));
        Assert.Empty(world.OverlapBox(new Vector3(1.5f, 0, 1.5f), new Vector3(0.3f, 0.3f, 0.3f), Euler.ToQuaternion(new Vector3(0, 45, 0))));
    }

    /// <summary>
    /// The nine numbers in p are position, Euler angles in degrees and scale, three each. Any kind
    /// other than box or sphere becomes a capsule.
    /// </summary>
    private static Collider Shape(TestLoop t, string kind, float[] p)
    {
        var obj = t.Create(kind);
        obj.Transform.Position = new Vector3(p[0], p[1], p[2]);
        obj.Transform.EulerAngles = new Vector3(p[3], p[4], p[5]);
        obj.Transform.LocalScale = new Vector3(p[6], p[7], p[8]);
        return kind switch
        {
            "box" => obj.AddComponent<BoxCollider>(),
            "sphere" => AddSphere(obj),
            _ => obj.AddComponent<CapsuleCollider>(),
        };
    }

    private static SphereCollider AddSphere(SceneObject obj)
    {
        var sphere = obj.AddComponent<SphereCollider>();
        // The off-centre shape shows that the centre scales per axis while the radius takes the
        // largest factor. With scale (1, 3, 2) the centre rises to y = 1.5 and the radius is 1.5,
        // so the side facing the ray is at x = 6.5, which is 8.5 from its origin.
        sphere.Center = new Vector3(0, 0.5f, 0);
        return sphere;
    }

    private static BoxCollider Box(TestLoop t, string name, int layer, Vector3 position)
    {
        var obj = t.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        return obj.AddComponent<BoxCollider>();
    }

    private static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    private static void CameraTestsNear(Vector3 expected, Vector3 actual, float tolerance) =>
        World.CameraTests.AssertNear(expected, actual, tolerance);
}
