namespace Moonhost.Engine;

/// <summary>
/// A template value converted for one member: either a constant shared by all instances
/// (numbers, text, vectors, assets) or a factory run per instance (lists and records, which are
/// mutable, and references, which point into the instance).
/// </summary>
internal readonly struct BoundValue
{
    private readonly object? constant;
    private readonly Func<InstanceScope, object?>? factory;

    private BoundValue(object? constant, Func<InstanceScope, object?>? factory)
    {
        this.constant = constant;
        this.factory = factory;
    }

    public bool IsConstant => factory is null;

    public static BoundValue Constant(object? value) => new(value, null);

    public static BoundValue PerInstance(Func<InstanceScope, object?> factory) => new(null, factory);

    public object? Produce(InstanceScope scope) => factory is null ? constant : factory(scope);
}
