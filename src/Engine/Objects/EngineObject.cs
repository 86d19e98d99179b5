using Moonhost.Engine.Loop;

namespace Moonhost.Engine.Objects;

/// <summary>
/// Anything the engine owns and hands out by reference: scene objects, components, assets.
/// A destroyed object stays a valid reference; callers test <see cref="IsDestroyed"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _lastInstanceId;

    private string _name;

    protected EngineObject(string name)
    {
        InstanceId = Interlocked.Increment(ref _lastInstanceId);
        _name = name ?? string.Empty;
    }

    /// <summary>Unique for the life of the process and never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public bool IsDestroyed { get; private set; }

    internal bool IsDestroyScheduled { get; set; }

    /// <summary>True for a live object, false for null or a destroyed one.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyScheduled)
            return;
        var loop = obj.OwningLoop ?? EngineLoop.CurrentOrNull;
        if (loop is null)
        {
            DestroyImmediate(obj);
            return;
        }
        obj.IsDestroyScheduled = true;
        loop.ScheduleDestroy(obj);
    }

    /// <summary>Destroys the object now; safe to call from inside any tick or callback.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        obj.DestroyNow();
    }

    /// <summary>The loop whose frame ends a deferred destroy; null for objects bound to none.</summary>
    internal virtual EngineLoop? OwningLoop => null;

    /// <summary>Runs the object's own teardown and then marks it destroyed.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyScheduled = false;
        OnDestroyed();
    }

    /// <summary>Releases what the object holds outside the managed heap (textures, buffers).</summary>
    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
