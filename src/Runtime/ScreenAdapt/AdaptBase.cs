using Log;
using Moonhost.Engine.Objects;

namespace ScreenAdapt;

/// <summary>
/// An adapter that drives one component of type <typeparamref name="T1"/> on its own object with
/// a settings set <typeparamref name="T"/> per shape. It registers with the manager when it wakes
/// and leaves when it is destroyed; one whose component is missing reports it and destroys itself.
/// </summary>
public abstract class AdaptBase<T, T1> : AdaptBehaviour, IAdaptBase
    where T : class, new()
    where T1 : class
{
    public T? LandscapeConfig;

    public T? PortraitConfig;

    private T1? _mComponent;

    /// <summary>Component look-ups on this object by type, misses included.</summary>
    protected readonly Dictionary<Type, object?> ComponentDict = [];

    /// <summary>The set for the screen's present shape.</summary>
    protected T? CurrentConfig => AdaptManager.IsLandscape() ? LandscapeConfig : PortraitConfig;

    /// <summary>The driven component; null (after the error, with this adapter destroyed) when the object has none.</summary>
    protected T1? mComponent
    {
        get
        {
            if (_mComponent is not null && (_mComponent is not EngineObject cached || !cached.IsDestroyed))
                return _mComponent;
            _mComponent = GetBehaviour<T1>();
            if (_mComponent is null)
            {
                D.Error("当前节点没有脚本【{0}】,适配脚本【{1}】使用失败！", typeof(T1).Name, GetType().Name);
                DestroyImmediate(this);
            }

            return _mComponent;
        }
    }

    protected T2? GetBehaviour<T2>() where T2 : class
    {
        if (ComponentDict.TryGetValue(typeof(T2), out var known))
            return known as T2;
        var found = GetComponent<T2>();
        ComponentDict[typeof(T2)] = found;
        return found;
    }

    protected override void Awake() => AdaptManager.InstanceOf(SceneObject.Loop)?.Register(this);

    protected override void OnDestroy() => AdaptManager.InstanceOf(SceneObject.Loop)?.Remove(this);

    public virtual void OnChange()
    {
        if (IsDestroyed || CurrentConfig is not { } config)
            return;
        ApplyConfig(config);
    }

    public virtual void OnLandscape()
    {
    }

    public virtual void OnPortrait()
    {
    }

    /// <summary>Captures the component's present state into both sets.</summary>
    public virtual void Reset()
    {
        Copy2LandscapeConfig();
        Copy2PortraitConfig();
    }

    public override void ApplyLandscapeConfig()
    {
        if (LandscapeConfig is { } config)
            ApplyConfig(config);
    }

    public override void ApplyPortraitConfig()
    {
        if (PortraitConfig is { } config)
            ApplyConfig(config);
    }

    public override void Copy2LandscapeConfig() => CopyProperty(LandscapeConfig ??= new T());

    public override void Copy2PortraitConfig() => CopyProperty(PortraitConfig ??= new T());

    /// <summary>Writes <paramref name="config"/> into the driven component.</summary>
    public virtual void ApplyConfig(T config)
    {
    }

    /// <summary>Reads the driven component's present values into <paramref name="config"/>.</summary>
    public virtual void CopyProperty(T config)
    {
    }
}
