using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Physics;

/// <summary>
/// What 3D and 2D colliders share: the trigger flag, their place in the physics world and its
/// tree, and the stamp of their last shape change, by which the world knows what to refresh.
/// </summary>
public abstract class PhysicsShape : Behaviour
{
    private bool _isTrigger;

    /// <summary>A trigger reports overlaps to its object's handlers instead of being solid.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The world box around the shape, as of the physics world's last update.</summary>
    [TemplateIgnore]
    public Bounds Bounds => WorldBounds;

    internal Bounds WorldBounds { get; private protected set; }

    internal int Proxy { get; set; } = -1;

    internal int Slot { get; set; } = -1;

    internal int Sequence { get; set; }

    /// <summary>The loop's change count when a shape setting last changed.</summary>
    internal int ShapeChangedAt { get; private set; }

    /// <summary>True when neither the shape nor its placement changed after the loop's change count was <paramref name="stamp"/>.</summary>
    internal bool UnchangedSince(int stamp) => ShapeChangedAt <= stamp && Transform.UnchangedSince(stamp);

    private protected void ShapeChanged()
    {
        if (Owner is { } o) ShapeChangedAt = ++o.Loop.TransformChanges;
    }

    /// <summary>Sets a length of the shape (never negative) and marks the shape changed.</summary>
    private protected void SetLength(ref float field, float value)
    {
        field = MathF.Abs(value);
        ShapeChanged();
    }

    /// <summary>Refreshes the world placement and box from the transform.</summary>
    internal abstract void UpdateWorldShape();

    private protected abstract void Join(PhysicsWorld world);

    private protected abstract void Leave(PhysicsWorld world);

    protected override void OnEnable()
    {
        if (PhysicsWorld.For(this) is { } world) Join(world);
    }

    protected override void OnDisable()
    {
        if (PhysicsWorld.For(this) is { } world) Leave(world);
    }
}
