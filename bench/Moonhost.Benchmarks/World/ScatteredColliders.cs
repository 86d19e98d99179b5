/*
 * Fills the loop's active scene with colliders in random poses and makes rays to cast among them.
 * Both draw from the caller's Random, so the same seed and order of calls repeat the same numbers,
 * while an added or moved draw shifts all that follow.
 */
using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.World;

namespace Moonhost.Benchmarks.World;

/// <summary>The ray-cast suites' scene: boxes, balls and capsules scattered, turned and stretched in a 200-unit cube, and rays through it.</summary>
public static class ScatteredColliders
{
    public static Collider[] Make(EngineLoop loop, Random random, int count, Func<int, int>? layerOf = null)
    {
        var colliders = new Collider[count];
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("c" + i, loop.Scenes.Active) { Layer = layerOf?.Invoke(i) ?? 0 };
            obj.Transform.Position = Point(random, 100);
            obj.Transform.EulerAngles = new Vector3(random.Next(360), random.Next(360), random.Next(360));
            obj.Transform.LocalScale = new Vector3(0.5f + (random.NextSingle() * 2), 0.5f + (random.NextSingle() * 2), 0.5f + (random.NextSingle() * 2));
            // The index picks the kind, so the three stay evenly mixed: 10,000 colliders make
            // 3,334 boxes, 3,333 spheres and 3,333 capsules.
            colliders[i] = (i % 3) switch
            {
                0 => obj.AddComponent<BoxCollider>(),
                1 => obj.AddComponent<SphereCollider>(),
                _ => obj.AddComponent<CapsuleCollider>(),
            };
        }

        return colliders;
    }

    public static Ray[] Rays(Random random, int count)
    {
        var rays = new Ray[count];
        for (var i = 0; i < count; i++)
        {
            // Origins reach 120 units from the centre on each axis, so some rays start outside the
            // colliders' cube.
            rays[i] = new Ray(Point(random, 120), Point(random, 1));
        }

        return rays;
    }

    private static Vector3 Point(Random random, float half) =>
        new(((random.NextSingle() * 2) - 1) * half, ((random.NextSingle() * 2) - 1) * half, ((random.NextSingle() * 2) - 1) * half);
}
