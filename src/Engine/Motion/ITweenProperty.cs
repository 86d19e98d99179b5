namespace Moonhost.Engine.Motion;

/// <summary>One property a tween shortcut drives, read and written without a delegate.</summary>
internal interface ITweenProperty<TSubject, T>
{
    static abstract T Get(TSubject subject);

    static abstract void Set(TSubject subject, T value);
}
