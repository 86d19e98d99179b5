namespace Moonhost.Engine.Motion;

/// <summary>The accessor of a tween made from a getter and a setter of the caller's own; it needs no subject.</summary>
internal sealed class DelegateAccessor<T>(Func<T> getter, Action<T> setter) : TweenAccessor<T>
{
    public override T Get(object? subject) => getter();

    public override void Set(object? subject, T value) => setter(value);
}
