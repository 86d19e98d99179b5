namespace Moonhost.Engine.Motion;

/// <summary>
/// Reads and writes the value a tween drives. The shortcuts share one instance per property and
/// hand it the subject on each call, so their tweens cost no closure.
/// </summary>
internal abstract class TweenAccessor<T>
{
    public abstract T Get(object? subject);

    public abstract void Set(object? subject, T value);
}
