/*
 * Keeps the enabled colliders of one EngineLoop, 3D and 2D apart, each kind in a SlotList and in a
 * BoundingVolumeTree whose leaves carry the slot numbers. A query with usable input calls Sync,
 * lets the tree name candidates to a visitor, and settles them by layer mask and an exact shape
 * test. StepTriggers gathers overlapping pairs in a similar way and hands them to the two
 * TriggerPairs. Sync goes by the loop's TransformChanges, so whatever moves or reshapes a collider
 * has to raise that count, or queries answer from old world shapes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>
/// The colliders of one loop and the questions asked of them: ray casts (nearest or all, within
/// a length, on the layers of a mask), overlaps with a ball or a box, and the 2D point and ray
/// queries. Colliders sit in a bounding-volume tree; their world shapes are brought up to date
/// before a query whenever a transform or a shape changed since the last one. On every fixed
/// tick, after the behaviours', triggers report their overlaps: exits first, then enters,
/// then stays, each pair in the order its colliders were enabled.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// The table holds its keys weakly, so an entry does not keep its loop alive, even though the
    /// world refers back to the loop.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineLoop, PhysicsWorld> Worlds = new();

    private readonly EngineLoop _loop;
    private readonly SlotList<Collider> _colliders = new();
    private readonly SlotList<Collider2D> _colliders2D = new();
    private readonly BoundingVolumeTree _tree = new();
    private readonly BoundingVolumeTree _tree2D = new();
    private readonly TriggerPairs<Collider> _triggers;
    private readonly TriggerPairs<Collider2D> _triggers2D;
    /// <summary>
    /// The TransformChanges value of the last Sync. The lowest int makes the first Sync treat
    /// ordinary stamps, 0 included, as later, and so refresh the colliders.
    /// </summary>
    private int _syncedStamp = int.MinValue;
    /// <summary>
    /// Shared by 3D and 2D colliders and raised on each joining. A collider that is disabled and
    /// enabled again gets a new number and so moves to the end of the enabling order.
    /// </summary>
    private int _sequence;

    private PhysicsWorld(EngineLoop loop)
    {
        _loop = loop;
        // The casts in the first three delegates hold only for components that pass the test in
        // the last one.
        _triggers = new TriggerPairs<Collider>(
            static (h, other) => ((ITriggerHandler)h).OnTriggerEnter(other),
            static (h, other) => ((ITriggerHandler)h).OnTriggerStay(other),
            static (h, other) => ((ITriggerHandler)h).OnTriggerExit(other),
            static c => c is ITriggerHandler);
        _triggers2D = new TriggerPairs<Collider2D>(
            static (h, other) => ((ITriggerHandler2D)h).OnTriggerEnter2D(other),
            static (h, other) => ((ITriggerHandler2D)h).OnTriggerStay2D(other),
            static (h, other) => ((ITriggerHandler2D)h).OnTriggerExit2D(other),
            static c => c is ITriggerHandler2D);
    }

    /// <summary>The current loop's physics.</summary>
    public static PhysicsWorld Current => Of(EngineLoop.Current);

    public int ColliderCount => _colliders.Count;

    /// <summary>Every enabled collider, for checks against the broad phase.</summary>
    internal IEnumerable<Collider> Colliders
    {
        get
        {
            // Capacity counts freed slots too, so nulls are stepped over. The order is that of the
            // slots, which differs from the enabling order once a freed slot is reused.
            for (var i = 0; i < _colliders.Capacity; i++)
            {
                if (_colliders[i] is { } c) yield return c;
            }
        }
    }

    public int Collider2DCount => _colliders2D.Count;

    /// <summary>
    /// Makes the world on the first request for a loop and returns that same one afterwards.
    /// </summary>
    public static PhysicsWorld Of(EngineLoop loop) => Worlds.GetValue(loop, l => new PhysicsWorld(l));

    /// <summary>
    /// Null when the component has no owning loop, in which case there is no world to join or
    /// leave.
    /// </summary>
    internal static PhysicsWorld? For(Component component) => component.OwningLoop is { } loop ? Of(loop) : null;

    /// <summary>The loop's fixed tick, after the behaviours' own: triggers report.</summary>
    internal static void StepIfPresent(EngineLoop loop)
    {
        // Only looks the world up, so a loop whose physics nobody asked for does not get a world
        // from its tick.
        if (Worlds.TryGetValue(loop, out var world)) world.StepTriggers();
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused as well; maxDistance < 0 would
        // let it through.
        if (!ray.IsValid || !(maxDistance >= 0f)) return false;
        Sync();
        // The visitor is a struct that gathers its result in its own fields, so it has to go by
        // reference; a copy would leave Found false here.
        var visitor = new NearestVisitor(this, ray, layerMask, hitTriggers);
        _tree.Raycast(ray, maxDistance, ref visitor);
        hit = visitor.Hit;
        return visitor.Found;
    }

    /// <summary>
    /// Leaves hitTriggers at its default, so triggers are hit too.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (!ray.IsValid || !(maxDistance >= 0f)) return [];
        Sync();
        var visitor = new AllVisitor(this, ray, layerMask, hitTriggers);
        _tree.Raycast(ray, maxDistance, ref visitor);
        var hits = visitor.Hits;
        // List.Sort is not stable, so equal distances need a second key to come out in a fixed
        // order; here it is the InstanceId.
        hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId));
        return [.. hits];
    }

    /// <summary>The colliders that overlap the ball (touching counts), in the order they were enabled.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true) =>
        float.IsFinite(center.X + center.Y + center.Z) && radius >= 0f && float.IsFinite(radius)
            ? Overlap(new BallShape(center, radius), new Bounds(center, new Vector3(radius)), layerMask, hitTriggers)
            : [];

    /// <summary>The colliders that overlap the box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool hitTriggers = true)
    {
        // Half extents of either sign describe the same box. The rotation must have unit length,
        // or it would scale the box's axes; a zero quaternion turns into NaN here.
        var box = new BoxShape(center, Vector3.Abs(halfExtents), Quaternion.Normalize(orientation));
        var b = box.Bounds;
        // One NaN or infinite part makes the whole sum NaN or infinite, so a single test covers
        // six numbers.
        return float.IsFinite(b.Center.X + b.Center.Y + b.Center.Z + b.Extents.X + b.Extents.Y + b.Extents.Z)
            ? Overlap(box, b, layerMask, hitTriggers)
            : [];
    }

    /// <summary>A 2D collider containing the point, the first enabled; null for none.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) =>
        OverlapPointAll(point, layerMask) is [var first, ..] ? first : null;

    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        if (!float.IsFinite(point.X + point.Y)) return [];
        Sync();
        var visitor = new CollectVisitor();
        // The tree takes 3D bounds, so the point becomes a box of no size at z = 0.
        _tree2D.Query(new Bounds(new Vector3(point, 0f), Vector3.Zero), ref visitor);
        var found = new List<Collider2D>();
        foreach (var i in visitor.Items)
        {
            // Leaf numbers are slots, and Add and Remove change tree and list together, so a slot
            // named by the tree is filled.
            var c = _colliders2D[i]!;
            if (InMask(c.SceneObject, layerMask) && c.ContainsPlaced(point)) found.Add(c);
        }
        // The tree's order says nothing of enabling; OverlapPoint takes the first element and
        // depends on this sort.
        found.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        return [.. found];
    }

    /// <summary>
    /// The nearest 2D collider along the ray from <paramref name="origin"/>; one containing the
    /// origin is hit at distance 0. A zero direction asks only what contains the origin.
    /// </summary>
    public RaycastHit2D Raycast2D(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!float.IsFinite(origin.X + origin.Y) || !float.IsFinite(direction.X + direction.Y) || !(distance >= 0f)) return default;
        // Has to come before the normalising below, which would turn a zero direction into NaN.
        if (direction.LengthSquared() == 0f)
        {
            return OverlapPoint(origin, layerMask) is { } inside ? new RaycastHit2D(origin, Vector2.Zero, 0f, 0f, inside) : default;
        }
        Sync();
        var unit = Vector2.Normalize(direction);
        var ray = new Ray(new Vector3(origin, 0f), new Vector3(unit, 0f));
        var visitor = new Nearest2DVisitor(this, origin, unit, layerMask);
        _tree2D.Raycast(ray, distance, ref visitor);
        if (visitor.Collider is null) return default;
        // A hit at 2.5 on a ray of length 10 gives 0.25. An unlimited ray gives 0, and so does one
        // of length 0, which would otherwise divide 0 by 0.
        var fraction = float.IsPositiveInfinity(distance) ? 0f : distance > 0f ? visitor.Distance / distance : 0f;
        return new RaycastHit2D(origin + unit * visitor.Distance, visitor.Normal, visitor.Distance, fraction, visitor.Collider);
    }

    internal void Add(Collider collider) => Add(collider, _colliders, _tree);

    internal void Remove(Collider collider) => Remove(collider, _colliders, _tree);

    internal void Add(Collider2D collider) => Add(collider, _colliders2D, _tree2D);

    internal void Remove(Collider2D collider) => Remove(collider, _colliders2D, _tree2D);

    private void Add<T>(T collider, SlotList<T> colliders, BoundingVolumeTree tree) where T : PhysicsShape
    {
        // A slot of -1 means not in the world, so adding twice changes nothing and keeps the first
        // sequence number.
        if (collider.Slot >= 0) return;
        collider.Sequence = ++_sequence;
        // The order matters: the tree needs a fresh world box, and its leaf needs the slot number
        // that the list gives out.
        collider.UpdateWorldShape();
        collider.Slot = colliders.Add(collider);
        collider.Proxy = tree.Add(collider.WorldBounds, collider.Slot);
        // Makes the next Sync walk the colliders instead of returning early.
        _loop.TransformChanges++;
    }

    private static void Remove<T>(T collider, SlotList<T> colliders, BoundingVolumeTree tree) where T : PhysicsShape
    {
        if (collider.Slot < 0) return;
        // The leaf has to go along with the slot: the number can be given to another collider,
        // which a leaf left behind would then name.
        tree.Remove(collider.Proxy);
        colliders.Remove(collider.Slot);
        // Lets a later Add take the collider in again, and makes a second Remove do nothing.
        collider.Slot = collider.Proxy = -1;
    }

    /// <summary>Brings the shapes that moved or changed since the last time up to date.</summary>
    internal void Sync()
    {
        if (_loop.TransformChanges == _syncedStamp) return;
        var since = _syncedStamp;
        // Taken before the refresh, so a change made while it runs leaves the counts different and
        // is picked up by the next Sync.
        _syncedStamp = _loop.TransformChanges;
        Refresh(_colliders, _tree, since);
        Refresh(_colliders2D, _tree2D, since);
    }

    private static void Refresh<T>(SlotList<T> colliders, BoundingVolumeTree tree, int since) where T : PhysicsShape
    {
        for (var i = 0; i < colliders.Capacity; i++)
        {
            // Free slots and unchanged colliders are skipped. With since at 7, a collider stamped
            // 7 stays as it is and one stamped 8 is refreshed.
            if (colliders[i] is not { } c || c.UnchangedSince(since)) continue;
            c.UpdateWorldShape();
            tree.Move(c.Proxy, c.WorldBounds);
        }
    }

    /// <summary>
    /// Shared by the ball and box queries; bounds must enclose the shape, because colliders outside
    /// it are dropped before the exact test.
    /// </summary>
    private Collider[] Overlap<TShape>(TShape shape, Bounds bounds, int layerMask, bool hitTriggers) where TShape : IConvexShape
    {
        Sync();
        var visitor = new CollectVisitor();
        _tree.Query(bounds, ref visitor);
        var found = new List<Collider>();
        foreach (var i in visitor.Items)
        {
            var c = _colliders[i]!;
            if (!InMask(c.SceneObject, layerMask) || (!hitTriggers && c.IsTrigger) || c.IsFlat) continue;
            // The box test is cheap and spares Gjk its step-by-step search for colliders that only
            // came near.
            if (c.WorldBounds.Intersects(bounds) && Gjk.Intersects(c, shape)) found.Add(c);
        }
        found.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        return [.. found];
    }

    private void StepTriggers()
    {
        // With no colliders left there can still be pairs from an earlier tick waiting for their
        // exit, so both pair sets must be empty too.
        if (_colliders.Count == 0 && _colliders2D.Count == 0 && _triggers.IsEmpty && _triggers2D.IsEmpty) return;
        Sync();
        // Step receives the full list of pairs overlapping now. The 3D step finishes before the 2D
        // pairs are gathered.
        _triggers.Step(Overlapping3D());
        _triggers2D.Step(Overlapping2D());
    }

    private List<(Collider, Collider)> Overlapping3D() =>
        Overlapping(_colliders, _tree, static (a, b) => !a.IsFlat && !b.IsFlat && Gjk.Intersects(a, b));

    private List<(Collider2D, Collider2D)> Overlapping2D() => Overlapping(_colliders2D, _tree2D, static (a, b) => a.Overlaps(b));

    /// <summary>Pairs of a trigger and a collider whose shapes overlap now, each pair once, in enabling order.</summary>
    private static List<(T, T)> Overlapping<T>(SlotList<T> colliders, BoundingVolumeTree tree, Func<T, T, bool> overlaps) where T : PhysicsShape
    {
        var pairs = new List<(T, T)>();
        for (var t = 0; t < colliders.Capacity; t++)
        {
            // Only triggers start a search, so two solid colliders never form a pair.
            if (colliders[t] is not { IsTrigger: true } trigger) continue;
            var visitor = new CollectVisitor();
            tree.Query(trigger.WorldBounds, ref visitor);
            foreach (var i in visitor.Items)
            {
                var other = colliders[i]!;
                // Two triggers make one pair, found from the one enabled first.
                if (other == trigger || (other.IsTrigger && other.Sequence < trigger.Sequence)) continue;
                // The collider enabled first goes first, so a pair looks the same on every tick.
                // Trigger 5 and solid 3 give (3, 5); triggers 2 and 5 give (2, 5), found from 2
                // and skipped from 5.
                if (other.WorldBounds.Intersects(trigger.WorldBounds) && overlaps(trigger, other))
                    pairs.Add(trigger.Sequence < other.Sequence ? (trigger, other) : (other, trigger));
            }
        }
        pairs.Sort(static (x, y) => x.Item1.Sequence != y.Item1.Sequence ? x.Item1.Sequence.CompareTo(y.Item1.Sequence) : x.Item2.Sequence.CompareTo(y.Item2.Sequence));
        return pairs;
    }

    /// <summary>
    /// Layer n is bit n: layer 3 passes a mask of 8, and AllLayers, being -1, has every bit set.
    /// </summary>
    private static bool InMask(SceneObject obj, int mask) => (mask & (1 << obj.Layer)) != 0;

    /// <summary>
    /// Only notes slot numbers during the walk; the callers test the colliders after it has ended.
    /// </summary>
    private struct CollectVisitor : ITreeVisitor
    {
        private List<int>? _items;

        public readonly List<int> Items => _items ?? [];

        public bool Visit(int item)
        {
            (_items ??= []).Add(item);
            return true;
        }
    }

    /// <summary>
    /// Keeps the nearest hit so far and shortens the search with it: after a hit at 4 on a ray of
    /// length 10 it answers 4, so what lies farther need not be searched.
    /// </summary>
    private struct NearestVisitor(PhysicsWorld world, Ray ray, int mask, bool hitTriggers) : IRayVisitor
    {
        public RaycastHit Hit;
        public bool Found;

        public float Visit(int item, float best)
        {
            var c = world._colliders[item]!;
            // Answering best unchanged passes over this collider without shortening the search.
            if ((!hitTriggers && c.IsTrigger) || !InMask(c.SceneObject, mask)) return best;
            if (!c.RaycastPlaced(ray, best, out var hit)) return best;
            // Equal distances go to the collider enabled first, whatever the tree's order.
            if (Found && hit.Distance == Hit.Distance && c.Sequence > Hit.Collider.Sequence) return best;
            Hit = hit;
            Found = true;
            return hit.Distance;
        }
    }

    private struct AllVisitor(PhysicsWorld world, Ray ray, int mask, bool hitTriggers) : IRayVisitor
    {
        public List<RaycastHit> Hits = [];

        /// <summary>
        /// Always answers the distance it was given, so a hit never cuts off those behind it.
        /// </summary>
        public readonly float Visit(int item, float best)
        {
            var c = world._colliders[item]!;
            if ((!hitTriggers && c.IsTrigger) || !InMask(c.SceneObject, mask)) return best;
            if (c.RaycastPlaced(ray, best, out var hit)) Hits.Add(hit);
            return best;
        }
    }

    private struct Nearest2DVisitor(PhysicsWorld world, Vector2 origin, Vector2 direction, int mask) : IRayVisitor
    {
        public Collider2D? Collider;
        public float Distance;
        public Vector2 Normal;

        public float Visit(int item, float best)
        {
            var c = world._colliders2D[item]!;
            if (!InMask(c.SceneObject, mask)) return best;
            if (!c.RaycastPlaced(origin, direction, best, out var d, out var n)) return best;
            // Checks against its own nearest hit as well. Two colliders containing the origin both
            // have distance 0, and the one enabled first wins in whichever order they are visited.
            if (Collider is not null && (d > Distance || d == Distance && c.Sequence > Collider.Sequence)) return best;
            Collider = c;
            Distance = d;
            Normal = n;
            return d;
        }
    }

    /// <summary>A query ball.</summary>
    private readonly struct BallShape(Vector3 center, float radius) : IConvexShape
    {
        public Vector3 Support(Vector3 d) => center + SphereCollider.SafeNormalize(d) * radius;

        public Vector3 InnerPoint => center;
    }

    /// <summary>A query box.</summary>
    private readonly struct BoxShape(Vector3 center, Vector3 half, Quaternion rotation) : IConvexShape
    {
        /// <summary>
        /// The half axes in world space, worked out once because Support is called many times in
        /// one Gjk search.
        /// </summary>
        private readonly Vector3 _x = Vector3.Transform(Vector3.UnitX, rotation) * half.X;
        private readonly Vector3 _y = Vector3.Transform(Vector3.UnitY, rotation) * half.Y;
        private readonly Vector3 _z = Vector3.Transform(Vector3.UnitZ, rotation) * half.Z;

        /// <summary>
        /// A turned box reaches along each world axis as far as the sizes of its half axes there
        /// add up to: a half size of 1 turned by 45 degrees gives 0.707 + 0.707, about 1.414.
        /// </summary>
        public Bounds Bounds => new(center, Vector3.Abs(_x) + Vector3.Abs(_y) + Vector3.Abs(_z));

        /// <summary>
        /// Each half axis is taken with the sign that points along d, which together give the
        /// farthest corner. At a dot product of 0 both signs are equally far and the positive one
        /// is used.
        /// </summary>
        public Vector3 Support(Vector3 d) =>
            center + (Vector3.Dot(d, _x) >= 0 ? _x : -_x) + (Vector3.Dot(d, _y) >= 0 ? _y : -_y) + (Vector3.Dot(d, _z) >= 0 ? _z : -_z);

        public Vector3 InnerPoint => center;
    }
}
