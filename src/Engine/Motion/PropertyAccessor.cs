namespace Moonhost.Engine.Motion;

/// <summary>
/// A <see cref="TweenAccessor{T}"/> over a property spelled out as a struct of static members,
/// so the compiler builds one accessor per property with the property access inlined.
/// </summary>
internal sealed class PropertyAccessor<TSubject, T, TProperty> : TweenAccessor<T>
    where TSubject : class
    where TProperty : struct, ITweenProperty<TSubject, T>
{
    public override T Get(object? subject) => TProperty.Get((TSubject)subject!);

    public override void Set(object? subject, T value) => TProperty.Set((TSubject)subject!, value);
}
