using Moonhost.Engine.Effects;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// Shows an effect while game time stands still: the first paused frame advances its particle
/// systems and samples its clips by the real frame time, once; when time runs again it lets
/// paused systems play on and switches itself off.
/// </summary>
[LuaExport]
public class PlayAsEffectPaused : Behaviour
{
    public ParticleSystem[]? _particleSystems;
    public ClipPlayer[]? _animations;
    public bool finishedSimulation;
    public bool finishedReplay;

    protected override void Start()
    {
        _particleSystems ??= SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        _animations ??= SceneObject.GetComponentsInChildren<ClipPlayer>();
    }

    protected override void Update()
    {
        var clock = SceneObject.Loop.Clock;
        var systems = _particleSystems ?? [];
        if (clock.TimeScale != 0)
        {
            if (!finishedReplay)
            {
                foreach (var ps in systems)
                {
                    if (IsLive(ps) && ps.IsPaused) ps.Play(withChildren: false);
                }
                finishedReplay = true;
            }
            Enabled = false;
            return;
        }

        if (finishedSimulation) return;
        float dt = clock.UnscaledDeltaTime;
        foreach (var ps in systems)
        {
            if (IsLive(ps)) ps.Simulate(dt, withChildren: false, restart: false);
        }
        foreach (var player in _animations ?? [])
        {
            if (player is null || player.IsDestroyed) continue;
            foreach (var state in player.States) state.Time = dt;
            player.Sample();
        }
        finishedSimulation = true;
    }

    protected override void OnDisable()
    {
        finishedSimulation = false;
        finishedReplay = false;
    }

    private static bool IsLive(ParticleSystem? ps) => ps is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true };
}
