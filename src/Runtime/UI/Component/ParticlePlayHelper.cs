using System.Collections;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;

namespace Script.UI.Component;

/// <summary>
/// Starts the particle systems below it after a delay of game time; until then, and for good with
/// no delay, they stand paused. This runtime has no particle reset component, so there is none to
/// switch off and on.
/// </summary>
public class ParticlePlayHelper : Behaviour
{
    public float delaySeconds;

    private ParticleSystem[] _particleSystems = [];
    private Coroutine? _routine;

    protected override void OnEnable()
    {
        _particleSystems = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        foreach (var ps in _particleSystems)
        {
            // One not started yet would start itself on its first frame; a zero-time run holds it paused at its start.
            if (ps.IsPlaying) ps.Pause(withChildren: false);
            else if (!ps.IsPaused) ps.Simulate(0, withChildren: false, restart: true);
        }
        if (delaySeconds > 0) _routine = StartCoroutine(PlayLater());
    }

    protected override void OnDisable()
    {
        StopCoroutine(_routine);
        _routine = null;
    }

    private IEnumerator PlayLater()
    {
        yield return new WaitForSeconds(delaySeconds);
        _routine = null;
        foreach (var ps in _particleSystems)
        {
            if (!ps.IsDestroyed) ps.Play(withChildren: false);
        }
    }
}
