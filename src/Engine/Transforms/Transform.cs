using System.Numerics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Transforms;

/// <summary>
/// Placement of a scene object relative to its parent, and the hierarchy itself. The world is
/// left-handed and Y-up: +Z is forward, +X right. Matrices follow System.Numerics (row vectors,
/// so a world matrix is local * parent).
/// </summary>
public class Transform : Component
{
    private static readonly List<Transform> NoChildren = [];

    // Most objects are leaves; their child list is made when the first child arrives.
    private List<Transform>? _children;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public IReadOnlyList<Transform> Children => _children ?? NoChildren;

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index) => Children[index];

    /// <summary>The topmost ancestor, or this transform when it has no parent.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Moved();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale as the product of the scales up the chain; exact unless a rotated parent is scaled unevenly.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Euler.ToQuaternion(eulerDegrees);

    /// <summary>Turns so that forward points at <paramref name="target"/>, with up as near <paramref name="worldUp"/> (world Y when null) as it can be.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(forward, worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation that takes +Z to <paramref name="forward"/> and +Y as near <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f)
        {
            // Looking along the up direction: any right will do; take one square to it.
            right = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            right = Vector3.Cross(f, right);
        }
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
                return true;
        }
        return false;
    }

    /// <summary>Child by path of names ("a/b/c"), inactive children included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var child in current.Children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public void SetParent(Transform? parent) => SetParent(parent, worldPositionStays: true);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the root of its scene), as the
    /// last child. With <paramref name="worldPositionStays"/> the world placement is kept,
    /// otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (IsDestroyed || ReferenceEquals(parent, _parent))
            return;
        var owner = SceneObject;
        if (parent is not null)
        {
            if (parent.IsDestroyed)
                throw new ArgumentException("cannot parent to a destroyed object", nameof(parent));
            if (parent.IsChildOf(this))
                throw new ArgumentException($"{parent.Name} lies below {Name}; a transform cannot become its own ancestor", nameof(parent));
            if (!ReferenceEquals(parent.SceneObject.Loop, owner.Loop))
                throw new ArgumentException("cannot parent across engine loops", nameof(parent));
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var scene = owner.Scene;

        DetachFromParent();
        if (parent is null)
        {
            owner.RootScene = scene;
            scene.AddRoot(owner);
        }
        else
        {
            _parent = parent;
            (parent._children ??= []).Add(this);
        }

        if (worldPositionStays)
        {
            Rotation = rotation;
            var parentScale = _parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
            Position = position;
        }
        Moved();

        var shouldBeActive = owner.ActiveSelf && (_parent is null || _parent.SceneObject.ActiveInHierarchy);
        if (shouldBeActive && !owner.ActiveInHierarchy)
            owner.Loop.Lifecycle.ActivateTree(owner);
        else if (!shouldBeActive && owner.ActiveInHierarchy)
            owner.Loop.Lifecycle.DeactivateTree(owner);
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
            return _parent._children!.IndexOf(this);
        return SceneObject.RootScene?.IndexOfRoot(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed)
            return;
        if (_parent is null)
        {
            SceneObject.RootScene?.MoveRootTo(SceneObject, index);
            return;
        }
        var siblings = _parent._children!;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private void DetachFromParent()
    {
        if (_parent is not null)
        {
            _parent._children!.Remove(this);
            _parent = null;
        }
        else
        {
            SceneObject.RootScene?.RemoveRoot(SceneObject);
        }
    }

    internal void DetachForDestroy() => DetachFromParent();

    /// <summary>Takes over the hierarchy and local placement of the transform it replaces.</summary>
    internal void TakePlaceOf(Transform old)
    {
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            var siblings = _parent._children!;
            siblings[siblings.IndexOf(old)] = this;
        }
        LocalPosition = old._localPosition;
        _children = old._children;
        old._children = null;
        foreach (var child in Children)
            child._parent = this;
        old._parent = null;
        Moved();
    }

    private static float Divide(float value, float by) => by == 0f ? value : value / by;

    /// <summary>The loop's change count when this transform last changed; see <see cref="UnchangedSince"/>.</summary>
    internal int ChangedAt { get; private set; }

    /// <summary>Tells the loop that a placement changed, and stamps this transform with the change.</summary>
    private protected void Moved()
    {
        if (Owner is { } owner) ChangedAt = ++owner.Loop.TransformChanges;
    }

    /// <summary>
    /// True when neither this transform nor any above it changed after the loop's change count
    /// was <paramref name="stamp"/>: what was worked out from the world placement then still holds.
    /// </summary>
    internal bool UnchangedSince(int stamp)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t.ChangedAt > stamp) return false;
        }
        return true;
    }
}
