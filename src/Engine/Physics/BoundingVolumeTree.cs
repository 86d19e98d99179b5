using System.Numerics;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>
/// The broad phase: a binary tree of boxes whose leaves hold the colliders' boxes, widened by a
/// margin so that small moves do not touch the tree. Leaves go where they grow the tree's
/// surface least, and the tree is kept balanced by rotations on the way up, so queries visit
/// about log n boxes. Nodes live in one array and are reused.
/// </summary>
internal sealed class BoundingVolumeTree
{
    public const float Margin = 0.1f;
    private const int Null = -1;

    private Node[] _nodes = new Node[16];
    private int _root = Null;
    private int _free = Null;
    private int _count;
    private int[] _stack = new int[64];

    public int LeafCount { get; private set; }

    private struct Node
    {
        public Vector3 Min, Max;
        public int Parent, Left, Right, Height;
        public int Item;

        public readonly bool IsLeaf => Left == Null;
    }

    /// <summary>Adds a leaf for <paramref name="item"/>; the returned proxy moves and removes it.</summary>
    public int Add(in Bounds bounds, int item)
    {
        var leaf = Allocate();
        ref var n = ref _nodes[leaf];
        n.Min = bounds.Min - new Vector3(Margin);
        n.Max = bounds.Max + new Vector3(Margin);
        n.Item = item;
        n.Height = 0;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        LeafCount--;
    }

    /// <summary>Moves a leaf to a new box; a box still inside the widened one changes nothing.</summary>
    public void Move(int proxy, in Bounds bounds)
    {
        ref var n = ref _nodes[proxy];
        var min = bounds.Min;
        var max = bounds.Max;
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
            return;
        RemoveLeaf(proxy);
        ref var m = ref _nodes[proxy];
        m.Min = min - new Vector3(Margin);
        m.Max = max + new Vector3(Margin);
        InsertLeaf(proxy);
    }

    /// <summary>Calls the visitor for every leaf whose widened box meets <paramref name="bounds"/>.</summary>
    public void Query<TVisitor>(in Bounds bounds, ref TVisitor visitor) where TVisitor : struct, ITreeVisitor
    {
        if (_root == Null) return;
        var min = bounds.Min;
        var max = bounds.Max;
        var top = 0;
        Push(ref top, _root);
        while (top > 0)
        {
            var id = _stack[--top];
            ref readonly var n = ref _nodes[id];
            if (n.Max.X < min.X || n.Min.X > max.X || n.Max.Y < min.Y || n.Min.Y > max.Y || n.Max.Z < min.Z || n.Min.Z > max.Z) continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.Item)) return;
                continue;
            }
            Push(ref top, n.Left);
            Push(ref top, n.Right);
        }
    }

    /// <summary>
    /// Walks the leaves whose boxes the ray meets before the current best distance; the visitor
    /// answers with the new best distance, so the walk narrows as hits come in (nearer
    /// children first).
    /// </summary>
    public void Raycast<TVisitor>(in Ray ray, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (_root == Null) return;
        var origin = ray.Origin;
        var inverse = new Vector3(1f / ray.Direction.X, 1f / ray.Direction.Y, 1f / ray.Direction.Z);
        var best = maxDistance;
        var top = 0;
        Push(ref top, _root);
        while (top > 0)
        {
            var id = _stack[--top];
            ref readonly var n = ref _nodes[id];
            if (!Slab(n.Min, n.Max, origin, inverse, best, out _)) continue;
            if (n.IsLeaf)
            {
                best = visitor.Visit(n.Item, best);
                if (best < 0f) return;
                continue;
            }
            var nearLeft = Slab(_nodes[n.Left].Min, _nodes[n.Left].Max, origin, inverse, best, out var tl);
            var nearRight = Slab(_nodes[n.Right].Min, _nodes[n.Right].Max, origin, inverse, best, out var tr);
            // Pushed far first, so the nearer child is taken next.
            if (nearLeft && nearRight)
            {
                if (tl <= tr)
                {
                    Push(ref top, n.Right);
                    Push(ref top, n.Left);
                }
                else
                {
                    Push(ref top, n.Left);
                    Push(ref top, n.Right);
                }
            }
            else if (nearLeft)
            {
                Push(ref top, n.Left);
            }
            else if (nearRight)
            {
                Push(ref top, n.Right);
            }
        }
    }

    private static bool Slab(in Vector3 min, in Vector3 max, in Vector3 o, in Vector3 inv, float maxT, out float entry)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        // 0 * infinity is NaN for a ray along a face: Min/Max of NaN keep the other value, which is what the slab wants.
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        entry = MathF.Max(MathF.Max(Fix(lo.X, float.NegativeInfinity), Fix(lo.Y, float.NegativeInfinity)), MathF.Max(Fix(lo.Z, float.NegativeInfinity), 0f));
        var exit = MathF.Min(MathF.Min(Fix(hi.X, float.PositiveInfinity), Fix(hi.Y, float.PositiveInfinity)), MathF.Min(Fix(hi.Z, float.PositiveInfinity), maxT));
        return entry <= exit;
    }

    private static float Fix(float v, float whenNaN) => float.IsNaN(v) ? whenNaN : v;

    private void Push(ref int top, int id)
    {
        if (top == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[top++] = id;
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            if (_count == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            var id = _count++;
            _nodes[id] = new Node { Parent = Null, Left = Null, Right = Null, Item = -1 };
            return id;
        }
        var reused = _free;
        _free = _nodes[reused].Parent;
        _nodes[reused] = new Node { Parent = Null, Left = Null, Right = Null, Item = -1 };
        return reused;
    }

    private void Release(int id)
    {
        _nodes[id].Parent = _free;
        _nodes[id].Height = -1;
        _free = id;
    }

    private static float Area(in Vector3 min, in Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var leafMin = _nodes[leaf].Min;
        var leafMax = _nodes[leaf].Max;
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref readonly var n = ref _nodes[index];
            var area = Area(n.Min, n.Max);
            var combined = Area(Vector3.Min(n.Min, leafMin), Vector3.Max(n.Max, leafMax));
            var cost = 2f * combined;
            var inherit = 2f * (combined - area);
            var costLeft = ChildCost(n.Left, leafMin, leafMax) + inherit;
            var costRight = ChildCost(n.Right, leafMin, leafMax) + inherit;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? n.Left : n.Right;
        }

        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var parent = Allocate();
        ref var p = ref _nodes[parent];
        p.Parent = oldParent;
        p.Min = Vector3.Min(leafMin, _nodes[sibling].Min);
        p.Max = Vector3.Max(leafMax, _nodes[sibling].Max);
        p.Height = _nodes[sibling].Height + 1;
        p.Left = sibling;
        p.Right = leaf;
        if (oldParent != Null)
        {
            if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = parent;
            else _nodes[oldParent].Right = parent;
        }
        else
        {
            _root = parent;
        }
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        Refit(_nodes[leaf].Parent);
    }

    private float ChildCost(int child, in Vector3 leafMin, in Vector3 leafMax)
    {
        ref readonly var c = ref _nodes[child];
        var grown = Area(Vector3.Min(c.Min, leafMin), Vector3.Max(c.Max, leafMax));
        return c.IsLeaf ? grown : grown - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grand = _nodes[parent].Parent;
        var sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand != Null)
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
            else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
        }
        _nodes[leaf].Parent = Null;
    }

    /// <summary>Walks up from <paramref name="index"/>, balancing and refitting each node.</summary>
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            ref readonly var l = ref _nodes[n.Left];
            ref readonly var r = ref _nodes[n.Right];
            n.Height = 1 + Math.Max(l.Height, r.Height);
            n.Min = Vector3.Min(l.Min, r.Min);
            n.Max = Vector3.Max(l.Max, r.Max);
            index = n.Parent;
        }
    }

    /// <summary>Lifts a grandchild when one side is more than one level taller; returns the node now in this place.</summary>
    private int Balance(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2) return a;
        var b = na.Left;
        var c = na.Right;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b);
        if (balance < -1) return Rotate(a, b, c);
        return a;
    }

    /// <summary>Makes <paramref name="tall"/> (a child of <paramref name="a"/>) the parent of <paramref name="a"/>.</summary>
    private int Rotate(int a, int tall, int other)
    {
        var f = _nodes[tall].Left;
        var g = _nodes[tall].Right;
        _nodes[tall].Left = a;
        _nodes[tall].Parent = _nodes[a].Parent;
        _nodes[a].Parent = tall;
        var up = _nodes[tall].Parent;
        if (up != Null)
        {
            if (_nodes[up].Left == a) _nodes[up].Left = tall;
            else _nodes[up].Right = tall;
        }
        else
        {
            _root = tall;
        }

        // The taller grandchild stays with the lifted node; the other goes down to a.
        var (keep, give) = _nodes[f].Height > _nodes[g].Height ? (f, g) : (g, f);
        _nodes[tall].Right = keep;
        if (_nodes[a].Left == tall) _nodes[a].Left = give;
        else _nodes[a].Right = give;
        _nodes[give].Parent = a;

        ref var na = ref _nodes[a];
        na.Min = Vector3.Min(_nodes[na.Left].Min, _nodes[na.Right].Min);
        na.Max = Vector3.Max(_nodes[na.Left].Max, _nodes[na.Right].Max);
        na.Height = 1 + Math.Max(_nodes[na.Left].Height, _nodes[na.Right].Height);
        ref var nt = ref _nodes[tall];
        nt.Min = Vector3.Min(_nodes[nt.Left].Min, _nodes[nt.Right].Min);
        nt.Max = Vector3.Max(_nodes[nt.Left].Max, _nodes[nt.Right].Max);
        nt.Height = 1 + Math.Max(_nodes[nt.Left].Height, _nodes[nt.Right].Height);
        _ = other;
        return tall;
    }

    /// <summary>Height of the tree, for tests of its balance.</summary>
    internal int Height => _root == Null ? 0 : _nodes[_root].Height;
}
