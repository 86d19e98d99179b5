/*
 * Plays a controller's states on one scene object. Update passes the frame time to Evaluate, which
 * steps each layer in turn: move the clocks, run the current clip's events, finish or begin a
 * fade, then sample the current state at full weight and the incoming one over it. The parameter
 * setters, Play and CrossFade only change stored state, which the next Evaluate turns into a pose.
 * Layers share one array of parameter values, and _layers and _values match the controller's lists
 * by index, so Reset rebuilds both whenever Controller is assigned.
 */
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: per layer a current state, and while
/// a transition runs a next state that fades in over it. Parameters are set by name or by
/// <see cref="StringToHash"/>; triggers stay set until a transition uses them.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<LayerPlay> _layers = [];
    private readonly List<ClipEvent> _firing = [];
    /// <summary>
    /// One slot per controller parameter, all held as double: the setters store bools and triggers
    /// as 1 or 0, and ints truncated to whole numbers.
    /// </summary>
    private double[] _values = [];

    public AnimatorController? Controller
    {
        get;
        set
        {
            field = value;
            Reset();
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    /// <summary>The identifier of a state or parameter name (FNV-1a over the UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The multiplication wraps at 32 bits. For ASCII names the result equals the byte-wise
        // FNV-1a hash: "a" gives 0xE40C292C before the cast to int.
        var h = 2166136261u;
        foreach (var c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        return unchecked((int)h);
    }

    public void SetFloat(string name, float value) => Set(StringToHash(name), value, name);
    public void SetFloat(int hash, float value) => Set(hash, value, null);
    public void SetInteger(string name, int value) => Set(StringToHash(name), value, name);
    public void SetInteger(int hash, int value) => Set(hash, value, null);
    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1 : 0, name);
    public void SetBool(int hash, bool value) => Set(hash, value ? 1 : 0, null);
    public void SetTrigger(string name) => Set(StringToHash(name), 1, name);
    public void SetTrigger(int hash) => Set(hash, 1, null);
    public void ResetTrigger(string name) => Set(StringToHash(name), 0, name);
    public void ResetTrigger(int hash) => Set(hash, 0, null);

    /// <summary>
    /// The getters return 0 or false for an unknown parameter, without the warning that the setters
    /// log.
    /// </summary>
    public float GetFloat(string name) => (float)Get(StringToHash(name));
    public float GetFloat(int hash) => (float)Get(hash);
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int hash) => (int)Get(hash);
    public bool GetBool(string name) => Get(StringToHash(name)) != 0;
    public bool GetBool(int hash) => Get(hash) != 0;

    public int LayerCount => _layers.Count;

    public string? GetCurrentStateName(int layer) => StateOf(layer)?.Name;

    /// <summary>Time of the current state in clip lengths (1.5 is half-way through the second loop).</summary>
    public float GetCurrentNormalizedTime(int layer)
    {
        var play = Layer(layer);
        var state = StateOf(layer);
        return state is null || play is null || state.Length <= 0 ? 0 : play.Time / state.Length;
    }

    public bool IsInTransition(int layer) => Layer(layer) is { Next: >= 0 };

    public string? GetNextStateName(int layer) =>
        Layer(layer) is { Next: >= 0 } play ? Controller!.Layers[layer].States[play.Next].Name : null;

    /// <summary>
    /// Switches to the state at once; a layer of -1 means the first layer that has it. A negative
    /// normalized time keeps the state's time when it is already current, else starts it at 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    /// <summary>Fades from the current state to the named one over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Find(StringToHash(stateName), layer, stateName, out var l, out var s))
            return;
        // A fade already running is replaced, and the current state stays the one faded from. With
        // 0 seconds or less the switch is immediate.
        BeginTransition(_layers[l], Controller!.Layers[l], s, seconds, normalizedTime >= 0 ? normalizedTime : 0);
    }

    /// <summary>Advances by <paramref name="seconds"/> and shows the result now; 0 just applies what changed.</summary>
    public void Evaluate(float seconds)
    {
        var controller = Controller;
        if (controller is null || !float.IsFinite(seconds))
            return;
        // Layers run in order, so where the current states of two animate the same value, the
        // later layer overwrites the earlier.
        for (var i = 0; i < _layers.Count; i++)
            Step(controller.Layers[i], _layers[i], seconds * Speed);
    }

    protected override void Update()
    {
        var clock = SceneObject.Loop.Clock;
        Evaluate(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    private void Reset()
    {
        _layers.Clear();
        var controller = Controller;
        if (controller is null)
        {
            _values = [];
            return;
        }
        _values = controller.Parameters.Select(p => p.DefaultValue).ToArray();
        foreach (var layer in controller.Layers)
            _layers.Add(new LayerPlay(layer.States.Count) { State = layer.DefaultState });
    }

    private void Step(AnimatorLayer layer, LayerPlay play, float seconds)
    {
        var current = layer.States[play.State];
        var from = play.Time;
        // Time is in seconds and is not wrapped here; Show does that, so an exit time above 1 can
        // wait for a later loop.
        play.Time += seconds * current.Speed;
        // Events belong to the state that was playing; a fading-in state runs its own once current.
        if (current.Clip is { } clip)
            ClipEventRunner.Run(SceneObject, clip, clip.WrapMode, from, play.Time, _firing);
        if (play.Next >= 0)
        {
            play.NextTime += seconds * layer.States[play.Next].Speed;
            // The fade ignores the speed of both states, so its length depends only on the
            // animator's Speed.
            play.Fade += seconds;
            if (play.Fade >= play.FadeDuration)
                Arrive(play);
        }
        // Also reached right after an arrival, so a follow-on transition can begin in the same
        // step; while a fade is still running none is looked for.
        if (play.Next < 0)
            TryTransitions(layer, play);

        // Read again, since an arrival or an instant transition may have changed play.State.
        current = layer.States[play.State];
        Show(current, play.State, play.Time, 1f, play);
        // Has to come after the current state, as it blends from what that wrote: 0.05 seconds
        // into a 0.2 second fade moves values a quarter of the way.
        if (play.Next >= 0)
            Show(layer.States[play.Next], play.Next, play.NextTime, play.FadeDuration > 0 ? play.Fade / play.FadeDuration : 1f, play);
    }

    private void TryTransitions(AnimatorLayer layer, LayerPlay play)
    {
        var state = layer.States[play.State];
        // A state without length counts as finished, so exit times up to 1 pass at once. With
        // length 2, an exit time of 0.9 is met once Time reaches 1.8.
        var normalized = state.Length > 0 ? play.Time / state.Length : 1f;
        foreach (var t in layer.Transitions)
        {
            // Transitions are tried in list order and the first that passes wins. A From below 0
            // leaves any state except its own target, which it would otherwise restart again and
            // again while its conditions hold.
            if (t.From != play.State && !(t.From < 0 && t.To != play.State))
                continue;
            if (t.ExitTime is { } exit && normalized < exit)
                continue;
            // All is true for an empty list, which leaves the exit time as the only gate. Clearing
            // a trigger below changes the shared values, so later layers in the same Evaluate no
            // longer see it.
            if (!t.Conditions.All(Holds))
                continue;
            // A trigger lets one transition through.
            foreach (var c in t.Conditions)
                if (Controller!.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger)
                    _values[c.Parameter] = 0;
            BeginTransition(play, layer, t.To, t.Duration, t.Offset);
            return;
        }
    }

    private bool Holds(AnimatorCondition c)
    {
        var v = _values[c.Parameter];
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    private static void BeginTransition(LayerPlay play, AnimatorLayer layer, int to, float seconds, float normalizedTime)
    {
        play.Next = to;
        // Turns clip lengths into seconds: an offset of 0.25 into a state of length 2 starts it at
        // 0.5.
        play.NextTime = normalizedTime * layer.States[to].Length;
        play.Fade = 0;
        play.FadeDuration = Math.Max(0, seconds);
        // Arriving now sets Next back to -1, so Step never has to fade over a zero duration.
        if (play.FadeDuration <= 0)
            Arrive(play);
    }

    private static void Arrive(LayerPlay play)
    {
        play.State = play.Next;
        // Carries over the time reached while fading in, so the clip goes on without a jump. Fade
        // and FadeDuration keep old values, which Step ignores while Next is -1.
        play.Time = play.NextTime;
        play.Next = -1;
    }

    private void Show(AnimatorState state, int index, float time, float weight, LayerPlay play)
    {
        if (state.Clip is not { } clip)
            return;
        // Bound when the state is first shown and kept until Reset makes a new LayerPlay, which
        // avoids binding on each step.
        var bindings = play.Bindings[index] ??= clip.Bind(Transform);
        clip.Sample(bindings, ClipState.WrapTime(time, clip.Length, clip.WrapMode), weight);
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!Find(hash, layer, name, out var l, out var s))
            return;
        var play = _layers[l];
        var length = Controller!.Layers[l].States[s].Length;
        // A value of 0.5 starts a state of length 2 at 1 second. With a negative one the current
        // state keeps its time, but a fade away from it is still dropped below.
        if (normalizedTime >= 0)
            play.Time = normalizedTime * length;
        else if (play.State != s)
            play.Time = 0;
        play.State = s;
        play.Next = -1;
    }

    private bool Find(int hash, int layer, string? name, out int layerIndex, out int stateIndex)
    {
        layerIndex = stateIndex = -1;
        var controller = Controller;
        if (controller is null)
        {
            EngineConsole.LogWarning($"{SceneObject.Name}: the animator has no controller");
            return false;
        }
        // A negative layer searches from 0 up; any other tries that index alone, and one past the
        // end goes straight to the warning.
        for (var l = layer < 0 ? 0 : layer; l < controller.Layers.Count && (layer < 0 || l == layer); l++)
        {
            var s = controller.Layers[l].IndexOf(hash);
            if (s >= 0)
            {
                (layerIndex, stateIndex) = (l, s);
                return true;
            }
        }
        EngineConsole.LogWarning($"{SceneObject.Name}: the animator has no state {name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return false;
    }

    private void Set(int hash, double value, string? name)
    {
        var index = Controller?.IndexOfParameter(hash) ?? -1;
        if (index < 0)
        {
            EngineConsole.LogWarning($"{Name}: the animator has no parameter {name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return;
        }
        // Truncates towards zero, 2.9 to 2 and -2.9 to -2, so exact comparisons in Holds work for
        // ints.
        _values[index] = Controller!.Parameters[index].Type == AnimatorParameterType.Int ? Math.Truncate(value) : value;
    }

    private double Get(int hash)
    {
        var index = Controller?.IndexOfParameter(hash) ?? -1;
        return index < 0 ? 0 : _values[index];
    }

    private LayerPlay? Layer(int layer) => layer >= 0 && layer < _layers.Count ? _layers[layer] : null;

    private AnimatorState? StateOf(int layer) => Layer(layer) is { } play ? Controller!.Layers[layer].States[play.State] : null;

    private sealed class LayerPlay(int stateCount)
    {
        public int State;
        public float Time;
        public int Next = -1;
        public float NextTime;
        public float Fade;
        public float FadeDuration;
        public ClipBindings?[] Bindings { get; } = new ClipBindings?[stateCount];
    }
}
