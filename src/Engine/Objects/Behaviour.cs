using System.Collections.Concurrent;
using System.Reflection;
using Moonhost.Engine.Motion;

namespace Moonhost.Engine.Objects;

/// <summary>
/// A component with a lifecycle: wake, enable, start, the frame, late and fixed ticks, disable
/// and destroy. Only the ticks a type overrides are ever called, so idle behaviours cost nothing
/// per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, TickKinds> TickKindsByType = new();

    protected Behaviour()
    {
        _state.TickMask = TickKindsByType.GetOrAdd(GetType(), FindOverriddenTicks);
    }

    /// <summary>A disabled behaviour gets no enable, start or ticks until it is enabled again.</summary>
    public bool Enabled
    {
        get => _state.Enabled;
        set
        {
            if (_state.Enabled == value || IsDestroyed)
                return;
            _state.Enabled = value;
            if (Owner is { } owner)
                owner.Loop.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _state.Enabled && Owner is { ActiveInHierarchy: true } && !IsDestroyed;

    internal TickKinds TickMask => _state.TickMask;

    internal ref int RunningCoroutines => ref _state.RunningCoroutines;

    private readonly BehaviourState _state = new();

    internal ref bool Awoken => ref _state.Awoken;
    internal ref bool Started => ref _state.Started;
    internal ref bool EnableRaised => ref _state.EnableRaised;
    internal ref bool StartQueued => ref _state.StartQueued;
    internal ref int FrameSlot => ref _state.FrameSlot;
    internal ref int LateSlot => ref _state.LateSlot;
    internal ref int FixedSlot => ref _state.FixedSlot;

    /// <summary>Starts a routine that ends by itself, by a stop, or when this behaviour is disabled or destroyed.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) =>
        (Owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object")).Loop.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine) => Owner?.Loop.Coroutines.Stop(coroutine);

    public void StopAllCoroutines()
    {
        if (_state.RunningCoroutines > 0)
            Owner?.Loop.Coroutines.StopAll(this);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    // The loop calls through these so overrides stay plain 'protected' in every assembly.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    private static TickKinds FindOverriddenTicks(Type type)
    {
        var kinds = TickKinds.None;
        if (Overrides(type, nameof(Update)))
            kinds |= TickKinds.Frame;
        if (Overrides(type, nameof(LateUpdate)))
            kinds |= TickKinds.Late;
        if (Overrides(type, nameof(FixedUpdate)))
            kinds |= TickKinds.Fixed;
        return kinds;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, Type.EmptyTypes);
            if (method is { IsVirtual: true } && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                return true;
        }
        return false;
    }
}
