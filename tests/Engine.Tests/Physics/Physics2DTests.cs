/*
 * Checks point queries, rays and trigger events for 2D boxes and circles, using the same
 * PhysicsWorld type that serves the 3D colliders. The first two tests place colliders through
 * their transforms, query the world directly and compare with distances worked out by hand. The
 * trigger test instead steps the loop and reads the messages that Probe2D components write to a
 * Journal. That journal must be created before the probes, because each takes the current one when
 * it is constructed.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Physics;

public sealed class Physics2DTests
{
    // point -> contained by the 2x1 box turned 90 degrees about z at (10, 0) (so 1 wide, 2 high), scaled 1.5 in its y
    [Theory]
    [InlineData(10, 0, true)]
    [InlineData(10, 0.99f, true)]
    [InlineData(10, 1.1f, false)]
    [InlineData(10.7f, 0, true)]
    [InlineData(10.8f, 0, false)]
    [InlineData(float.NaN, 0, false)]
    public void A_point_lies_in_a_turned_stretched_rectangle_by_its_own_axes(float x, float y, bool inside)
    {
        using var t = new TestLoop();
        var obj = t.Create("box");
        obj.Transform.Position = new Vector3(10, 0, 0);
        obj.Transform.EulerAngles = new Vector3(0, 0, 90);
        // The scale acts along the box's own y, which the turn lays along world x. The width there
        // is 1 * 1.5, so the edge is at 10.75: 10.7 is inside and 10.8 outside. The height stays
        // 2, with its edge at y = 1.
        obj.Transform.LocalScale = new Vector3(1, 1.5f, 1);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 1);

        // OverlapPoint gives null when nothing holds the point, and a NaN coordinate counts as
        // such a miss.
        Assert.Equal(inside ? box : null, PhysicsWorld.Of(t.Loop).OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Rays_in_the_plane_hit_the_nearest_shape_and_a_zero_direction_asks_what_holds_the_point()
    {
        using var t = new TestLoop();
        var circle = t.Create("circle").AddComponent<CircleCollider2D>();
        circle.Transform.Position = new Vector3(5, 0, 0);
        // A circle stays round under uneven scale and takes the larger factor: radius 0.5 * 2 = 1.
        // Its near side is therefore at x = 4, which is a fraction of 0.2 along a ray of 20.
        circle.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = t.Create("box").AddComponent<BoxCollider2D>();
        box.Transform.Position = new Vector3(10, 0, 0);
        box.SceneObject.Layer = 8;
        var world = PhysicsWorld.Of(t.Loop);

        var hit = world.Raycast2D(Vector2.Zero, Vector2.UnitX, 20);
        Assert.Same(circle, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(0.2f, hit.Fraction, 4);
        Assert.Equal(-Vector2.UnitX, hit.Normal);

        // The mask lets only layer 8 through, so the ray passes the circle and meets the box's
        // face at 10 - 0.5.
        hit = world.Raycast2D(Vector2.Zero, Vector2.UnitX, 20, 1 << 8);
        Assert.Same(box, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.False(world.Raycast2D(Vector2.Zero, Vector2.UnitX, 3).Hit);

        // With a zero direction the call becomes a point query: 5.9 is within 1 of the centre at
        // 5, and the distance is 0. The point 1.1 above the centre is outside.
        var at = world.Raycast2D(new Vector2(5.9f, 0), Vector2.Zero);
        Assert.Same(circle, at.Collider);
        Assert.Equal(0f, at.Distance);
        Assert.False(world.Raycast2D(new Vector2(5, 1.1f), Vector2.Zero).Hit);
        // This ray starts at the centre of the box and still reports it, so a 2D ray does hit the
        // shape it starts in.
        Assert.Same(box, world.Raycast2D(new Vector2(10, 0), Vector2.UnitY).Collider);
    }

    [Fact]
    public void Two_dimensional_triggers_report_overlaps_of_rectangles_and_circles()
    {
        using var t = new TestLoop();
        var journal = new Journal();
        var zone = t.Create("zone").AddComponent<BoxCollider2D>();
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<Probe2D>();
        var ball = t.Create("ball").AddComponent<CircleCollider2D>();
        ball.Transform.Position = new Vector3(0.8f, 0, 0);
        ball.SceneObject.AddComponent<Probe2D>();
        // This box has no Probe2D, so when it touches the zone only the zone writes a message.
        var turned = t.Create("turned").AddComponent<BoxCollider2D>();
        turned.Transform.Position = new Vector3(0, 1.6f, 0);
        turned.Transform.EulerAngles = new Vector3(0, 0, 45);
        // Drops anything written during setup, so that the first step's messages stand alone.
        journal.Clear();

        t.Step(0.02);
        // The ball reaches 0.2 into the box; the turned box's corner stops 0.39 short of it.
        Assert.Equal(["zone.Enter(ball)", "ball.Enter(zone)"], journal.Entries);
        journal.Clear();
        // Its corner now dips 0.007 into the box.
        turned.Transform.Position = new Vector3(0, 1.2f, 0);
        t.Step(0.02);
        // The new contact's Enter comes before the Stay messages of the pair that was already
        // touching.
        Assert.Equal(["zone.Enter(turned)", "zone.Stay(ball)", "ball.Stay(zone)"], journal.Entries);
    }

    private sealed class Probe2D : Behaviour, ITriggerHandler2D
    {
        /// <summary>
        /// Read once, at construction: a probe keeps writing to the journal that was current when
        /// it was added.
        /// </summary>
        private readonly Journal _journal = Journal.Current;

        public void OnTriggerEnter2D(Collider2D other) => _journal.Write($"{SceneObject.Name}.Enter({other.Name})");

        public void OnTriggerStay2D(Collider2D other) => _journal.Write($"{SceneObject.Name}.Stay({other.Name})");

        public void OnTriggerExit2D(Collider2D other) => _journal.Write($"{SceneObject.Name}.Exit({other.Name})");
    }
}
