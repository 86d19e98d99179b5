/*
 * Gives tests a component whose lifecycle leaves a readable trace, each call becoming an entry
 * such as "boot.Update" in the journal. Awake and Update also run an optional callback after
 * writing, so whatever the callback causes appears behind the entry of the call itself.
 */
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Tests.Support;

/// <summary>A behaviour that writes every lifecycle call to the current journal and can act from its ticks.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Taken once at construction, so a Journal must already exist on this thread, and one created
    /// later does not receive this probe's entries.
    /// </summary>
    private readonly Journal _journal = Journal.Current;

    public Action<Probe>? OnUpdate { get; set; }

    public Action<Probe>? OnAwake { get; set; }

    public int Updates { get; private set; }

    private void Write(string call) => _journal.Write($"{SceneObject.Name}.{call}");

    protected override void Awake()
    {
        Write(nameof(Awake));
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Write(nameof(OnEnable));

    protected override void Start() => Write(nameof(Start));

    protected override void FixedUpdate() => Write(nameof(FixedUpdate));

    protected override void Update()
    {
        // Counted before the callback runs, so OnUpdate sees 1 on the first tick.
        Updates++;
        Write(nameof(Update));
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Write(nameof(LateUpdate));

    protected override void OnDisable() => Write(nameof(OnDisable));

    protected override void OnDestroy() => Write(nameof(OnDestroy));

    protected override void OnApplicationFocus(bool hasFocus) => Write($"Focus({hasFocus})");

    protected override void OnApplicationPause(bool paused) => Write($"Pause({paused})");

    protected override void OnApplicationQuit() => Write("Quit");
}
