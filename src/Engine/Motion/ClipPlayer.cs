using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Plays clips by name on its object. Each clip added gets a <see cref="ClipState"/>; playing one
/// stops the others. With play-automatically on, enabling the player (or reactivating its
/// object) plays the default clip from the start. Events of a playing clip call the named
/// method on the object's behaviours as their time passes.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly List<ClipState> _states = [];
    private readonly List<ClipEvent> _firing = [];
    private List<AnimationClip> _clips = [];

    /// <summary>The clips the player starts with, each under its own name.</summary>
    public List<AnimationClip> Clips
    {
        get => _clips;
        set
        {
            _clips = value ?? [];
            _states.Clear();
            foreach (var clip in _clips)
                if (clip is not null)
                    AddClip(clip, clip.Name);
        }
    }

    public AnimationClip? DefaultClip
    {
        get;
        set
        {
            field = value;
            if (value is not null && GetState(value.Name) is null)
                AddClip(value, value.Name);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Plays on unscaled time, so clips run while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying => _states.Any(s => s.Enabled);

    public int ClipCount => _states.Count;

    public IReadOnlyList<ClipState> States => _states;

    public ClipState? this[string name] => GetState(name);

    public ClipState? GetState(string name) => _states.Find(s => s.Name == name);

    public bool IsPlayingClip(string name) => GetState(name) is { Enabled: true };

    /// <summary>Adds (or replaces) the clip under <paramref name="name"/>.</summary>
    public ClipState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        _states.RemoveAll(s => s.Name == name);
        var state = new ClipState(name, clip, Transform);
        _states.Add(state);
        return state;
    }

    public void RemoveClip(string name)
    {
        _states.RemoveAll(s => s.Name == name);
        if (DefaultClip is { } d && d.Name == name)
            DefaultClip = null;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => DefaultClip is { } clip && Play(clip.Name);

    /// <summary>Plays the named clip from its start (a clip already playing carries on) and stops the rest.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state is null)
        {
            EngineConsole.LogWarning($"{SceneObject.Name} has no clip named {name}");
            return false;
        }
        foreach (var s in _states)
        {
            if (s != state && s.Enabled)
            {
                s.Enabled = false;
                s.Time = 0;
            }
        }
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Time = 0;
            FireEvents(state, -1, 0);
            state.Clip.Sample(state.Bindings, 0, state.Weight);
        }
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states)
        {
            s.Enabled = false;
            s.Time = 0;
        }
    }

    public void Stop(string name)
    {
        if (GetState(name) is { } s)
        {
            s.Enabled = false;
            s.Time = 0;
        }
    }

    /// <summary>Shows every playing clip at its current time now, without advancing.</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s.Enabled)
                s.Clip.Sample(s.Bindings, s.LocalTime, s.Weight);
    }

    protected override void OnEnable()
    {
        if (PlayAutomatically)
        {
            Stop();
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        var clock = SceneObject.Loop.Clock;
        Advance(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    /// <summary>Moves every playing clip on by <paramref name="seconds"/>, shows it and runs the events passed.</summary>
    public void Advance(float seconds)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled)
                continue;
            var from = s.Time;
            s.Time += seconds * s.Speed;
            var ended = s.WrapMode == ClipWrapMode.Once && (s.Speed >= 0 ? s.Time >= s.Length : s.Time <= 0);
            s.Clip.Sample(s.Bindings, s.LocalTime, s.Weight);
            FireEvents(s, from, s.Time);
            if (ended && s.Enabled)
            {
                s.Enabled = false;
                s.Time = 0;
            }
        }
    }

    private void FireEvents(ClipState s, float from, float to) =>
        ClipEventRunner.Run(SceneObject, s.Clip, s.WrapMode, from, to, _firing);
}
