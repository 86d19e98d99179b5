/*
 * Compares the physics world's raycasts with a plain loop that asks each collider in turn. A
 * thousand random boxes, spheres and capsules are cast against once as created, and again after
 * half have moved and some are disabled, so that the world must follow changes too. Check does the
 * comparison; the Random helpers build the input. One seeded Random is passed through all of them,
 * so the order of the draws decides the whole scene.
 */
using System.Numerics;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Tests.Physics;

/// <summary>The tree must find exactly what asking every collider finds.</summary>
public sealed class BroadPhaseTests
{
    [Fact]
    public void Casts_through_the_tree_equal_a_loop_over_every_collider()
    {
        using var t = new TestLoop();
        // The fixed seed makes each run use the same scene and rays. An added or removed draw
        // shifts all those after it.
        var random = new Random(30);
        var colliders = new List<Collider>();
        for (var i = 0; i < 1000; i++) colliders.Add(RandomCollider(t, random, i));
        var world = PhysicsWorld.Of(t.Loop);

        Check(world, colliders, random, 1000);

        // Half of them move, some are switched off: the tree follows.
        for (var i = 0; i < colliders.Count; i += 2) colliders[i].Transform.Position = RandomPoint(random);
        // Steps of 7 from 1 hit odd and even indexes (1, 8, 15 and so on), so some disabled
        // colliders have also just moved. It switches off 143 and leaves 857.
        for (var i = 1; i < colliders.Count; i += 7) colliders[i].Enabled = false;
        // The plain loop must be given only the enabled colliders, so that both sides work from
        // the same set.
        Check(world, colliders.Where(c => c.Enabled).ToList(), random, 500);
        Assert.Equal(colliders.Count(c => c.Enabled), world.ColliderCount);
    }

    private static void Check(PhysicsWorld world, List<Collider> colliders, Random random, int rays)
    {
        for (var r = 0; r < rays; r++)
        {
            // Origins reach 75 on each axis while colliders lie within 50, so rays start both
            // among the shapes and outside them.
            var ray = new Ray(RandomPoint(random) * 1.5f, RandomDirection(random));
            // Every third ray is endless; the others are up to 150 long and may stop short of a
            // collider.
            var length = r % 3 == 0 ? float.PositiveInfinity : (float)random.NextDouble() * 150f;
            // Every fifth ray sees only layers 5 and 7, out of the 4 to 8 in use; -1 has all bits
            // set and lets every layer through.
            var mask = r % 5 == 0 ? 0b1010_0000 : -1;

            var found = world.Raycast(ray, out var hit, length, mask);

            RaycastHit best = default;
            foreach (var c in colliders)
            {
                if ((mask & (1 << c.SceneObject.Layer)) == 0 || !c.Raycast(ray, out var h, length)) continue;
                // A null Collider marks that nothing has been found yet; without that test the
                // default Distance of 0 would beat every real hit.
                if (best.Collider is null || h.Distance < best.Distance) best = h;
            }
            Assert.Equal(best.Collider is not null, found);
            if (!found) continue;
            Assert.Equal(best.Distance, hit.Distance, 4);
            Assert.Same(best.Collider, hit.Collider);
            // Compares only how many hits RaycastAll returns, not their order, and only for rays
            // that hit something.
            Assert.Equal(
                colliders.Where(c => (mask & (1 << c.SceneObject.Layer)) != 0 && c.Raycast(ray, out _, length)).Count(),
                world.RaycastAll(ray, length, mask).Length);
        }
    }

    private static Collider RandomCollider(TestLoop t, Random random, int i)
    {
        var obj = t.Create("c" + i);
        // The upper bound of Next is exclusive, so layers run from 4 to 8.
        obj.Layer = random.Next(4, 9);
        obj.Transform.Position = RandomPoint(random);
        obj.Transform.EulerAngles = new Vector3(random.Next(360), random.Next(360), random.Next(360));
        obj.Transform.LocalScale = new Vector3(0.5f + (float)random.NextDouble() * 3, 0.5f + (float)random.NextDouble() * 3, 0.5f + (float)random.NextDouble() * 3);
        // The kind follows from the index and not from a draw, so the three shapes come in nearly
        // equal numbers.
        switch (i % 3)
        {
            case 0:
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(1 + random.Next(3), 1, 1 + random.Next(2));
                return box;
            case 1:
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = 0.2f + (float)random.NextDouble();
                return sphere;
            default:
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Direction = random.Next(3);
                capsule.Height = 1 + (float)random.NextDouble() * 3;
                return capsule;
        }
    }

    private static Vector3 RandomPoint(Random random) =>
        new((float)random.NextDouble() * 100 - 50, (float)random.NextDouble() * 100 - 50, (float)random.NextDouble() * 100 - 50);

    /// <summary>
    /// Draws points in a cube until one falls inside the unit ball, which favours no direction as
    /// the cube's corners would. Points closer than 0.1 to the centre are refused too, so the
    /// result is never near zero. It is not normalized: its length is between 0.1 and 1.
    /// </summary>
    private static Vector3 RandomDirection(Random random)
    {
        Vector3 d;
        do d = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
        while (d.LengthSquared() is < 0.01f or > 1f);
        return d;
    }
}
