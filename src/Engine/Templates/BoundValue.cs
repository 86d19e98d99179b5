namespace Moonhost.Engine.Templates;

/// <summary>
/// A template value converted for one member: either a constant shared by all instances
/// (numbers, text, vectors, assets) or a factory run per instance (lists and records, which are
/// mutable, and references, which point into the instance).
/// </summary>
internal readonly struct BoundValue
{
    private readonly object? _constant;
    private readonly Func<InstanceScope, object?>? _factory;

    private BoundValue(object? constant, Func<InstanceScope, object?>? factory)
    {
        this._constant = constant;
        this._factory = factory;
    }

    public bool IsConstant => _factory is null;

    public static BoundValue Constant(object? value) => new(value, null);

    public static BoundValue PerInstance(Func<InstanceScope, object?> factory) => new(null, factory);

    public object? Produce(InstanceScope scope) => _factory is null ? _constant : _factory(scope);
}
