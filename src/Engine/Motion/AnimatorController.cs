/*
 * Describes an animation state machine as parameters and layers, read from JSON. Parse reads the
 * parameters first, then ReadLayer reads each layer's states before its default and transitions,
 * turning names into list indexes so that transitions and conditions need no name lookups during
 * play. Compile runs Parse as a check, then maps clip addresses in the JSON tree itself, and
 * FromBlob feeds the stored bytes through Parse again with a resolver for the clips. Malformed
 * content that Parse finds surfaces as InvalidDataException.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Motion;

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters and layers of states and
/// transitions. Authored as JSON ("*.controller"):
/// <c>{ "parameters": [ { "name": "IsOn", "type": "Bool" } ], "layers": [ { "name": "Base",
/// "default": "Off", "states": [ { "name": "Off", "clip": "Assets/Anim/off.clip" } ],
/// "transitions": [ { "from": "Off", "to": "On", "duration": 0.2, "conditions": [ { "parameter":
/// "IsOn", "mode": "If" } ] } ] } ] }</c>. "from": "any" leaves any state; "exitTime" waits for
/// that normalized time; clips are asset addresses.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly Dictionary<int, int> _parameterByHash = [];

    /// <summary>
    /// Keeps the lists as given and checks nothing, so the indexes inside the layers have to fit
    /// them, as Parse sees to.
    /// </summary>
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
        : base(name)
    {
        Parameters = parameters;
        Layers = layers;
        // Maps each hash to the position that conditions and the Animator's value array use; if
        // two hashes are equal, the earlier parameter keeps the entry.
        for (var i = 0; i < parameters.Count; i++)
            _parameterByHash.TryAdd(parameters[i].Hash, i);
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>
    /// Gives -1 for an unknown hash, since 0 is a valid index.
    /// </summary>
    public int IndexOfParameter(int hash) => _parameterByHash.GetValueOrDefault(hash, -1);

    /// <summary>Reads a controller; clips come from <paramref name="clips"/> by address (a missing one leaves its state without a clip).</summary>
    public static AnimatorController Parse(string name, string json, IAssetResolver? clips = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            var parameters = new List<AnimatorParameter>();
            if (root.TryGetProperty("parameters", out var ps))
            {
                foreach (var p in ps.EnumerateArray())
                {
                    var pname = Text(p, "name");
                    var type = EnumOf<AnimatorParameterType>(p, "type");
                    double value = 0;
                    // True and false are stored as 1 and 0, a number as it is; text or null makes
                    // GetDouble throw, which the catch below wraps.
                    if (p.TryGetProperty("default", out var d))
                        value = d.ValueKind switch
                        {
                            JsonValueKind.True => 1,
                            JsonValueKind.False => 0,
                            _ => d.GetDouble(),
                        };
                    // Conditions find parameters by name, so a repeated name would leave the
                    // second one out of their reach.
                    if (parameters.Any(x => x.Name == pname))
                        throw new FormatException($"parameter {pname} is defined twice");
                    parameters.Add(new AnimatorParameter(pname, type, type == AnimatorParameterType.Int ? Math.Truncate(value) : value));
                }
            }
            var layers = new List<AnimatorLayer>();
            // Comes after the parameters because conditions are resolved against the finished
            // list. Unlike "parameters", "layers" is required.
            foreach (var l in root.GetProperty("layers").EnumerateArray())
                layers.Add(ReadLayer(name, l, parameters, clips));
            if (layers.Count == 0)
                throw new FormatException("a controller needs a layer");
            return new AnimatorController(name, parameters, layers);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"controller {name}: {e.Message}", e);
        }
    }

    /// <summary>Checks an authored controller and returns its blob, with each clip address passed through <paramref name="mapClipAddress"/>.</summary>
    public static byte[] Compile(string name, string json, Func<string, string>? mapClipAddress = null)
    {
        // Called for its exceptions alone; without a resolver no clip is looked up and no warning
        // logged. It also proves that "layers" is an array, which the loop below takes for
        // granted.
        Parse(name, json);
        // The addresses are edited in the tree because Parse hands no address on to the states it
        // builds. Comments and trailing commas are dropped in the output.
        var root = JsonNode.Parse(json, documentOptions: Options)!;
        foreach (var layer in root["layers"]!.AsArray())
        {
            if (layer?["states"] is not JsonArray states)
                continue;
            foreach (var state in states)
            {
                if (state?["clip"] is JsonValue clip && clip.TryGetValue<string>(out var address) && mapClipAddress is not null)
                    state["clip"] = mapClipAddress(address);
            }
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Invalid UTF-8 throws in the decoder, before Parse is entered.
    /// </summary>
    public static AnimatorController FromBlob(string name, byte[] data, IAssetResolver? clips) =>
        Parse(name, new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data), clips);

    /// <summary>
    /// Shared so that Parse and Compile accept the same text. A condition object is the deepest
    /// part in use, at level seven (root, layers, layer, transitions, transition, conditions,
    /// condition), within the limit of 10.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 10, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private static AnimatorLayer ReadLayer(string controller, JsonElement l, List<AnimatorParameter> parameters, IAssetResolver? clips)
    {
        var layerName = l.TryGetProperty("name", out var ln) ? ln.GetString() ?? "" : "";
        var states = new List<AnimatorState>();
        foreach (var s in l.GetProperty("states").EnumerateArray())
        {
            var stateName = Text(s, "name");
            if (states.Any(x => x.Name == stateName))
                throw new FormatException($"state {stateName} is defined twice");
            AnimationClip? clip = null;
            // An empty or null address, or no resolver, leaves the clip null in silence. An
            // address that resolves to nothing, or to another type, logs a warning and the state
            // is kept.
            if (s.TryGetProperty("clip", out var c) && c.GetString() is { Length: > 0 } address && clips is not null)
            {
                clip = clips.Resolve(address, typeof(AnimationClip)) as AnimationClip;
                if (clip is null)
                    EngineConsole.LogWarning($"controller {controller}: state {stateName} has no clip at {address}");
            }
            var speed = s.TryGetProperty("speed", out var sp) ? Finite(sp.GetSingle()) : 1f;
            states.Add(new AnimatorState(stateName, clip, speed));
        }
        if (states.Count == 0)
            throw new FormatException($"layer {layerName} has no state");
        // Searches the states read above, so it can only be used once that loop is done; names
        // must match exactly, case included.
        int StateIndex(string n) => states.FindIndex(x => x.Name == n) is var i and >= 0 ? i : throw new FormatException($"no state named {n}");
        var defaultState = l.TryGetProperty("default", out var ds) ? StateIndex(ds.GetString() ?? "") : 0;

        var transitions = new List<AnimatorTransition>();
        if (l.TryGetProperty("transitions", out var ts))
        {
            foreach (var t in ts.EnumerateArray())
            {
                var from = Text(t, "from");
                // The word "any", in any letter case, is taken before state names are tried and
                // becomes -1, which TryTransitions tests as From below 0.
                var fromIndex = string.Equals(from, "any", StringComparison.OrdinalIgnoreCase) ? -1 : StateIndex(from);
                var to = StateIndex(Text(t, "to"));
                var duration = t.TryGetProperty("duration", out var du) ? Math.Max(0, Finite(du.GetSingle())) : 0f;
                float? exit = t.TryGetProperty("exitTime", out var ex) && ex.ValueKind != JsonValueKind.Null ? Finite(ex.GetSingle()) : null;
                var offset = t.TryGetProperty("offset", out var of) ? Finite(of.GetSingle()) : 0f;
                var conditions = new List<AnimatorCondition>();
                if (t.TryGetProperty("conditions", out var cs))
                {
                    foreach (var c in cs.EnumerateArray())
                    {
                        var pname = Text(c, "parameter");
                        var index = parameters.FindIndex(p => p.Name == pname);
                        if (index < 0)
                            throw new FormatException($"no parameter named {pname}");
                        var mode = EnumOf<AnimatorConditionMode>(c, "mode");
                        var threshold = c.TryGetProperty("threshold", out var th) ? th.GetDouble() : 0;
                        conditions.Add(new AnimatorCondition(index, mode, threshold));
                    }
                }
                // Animator treats an empty condition list as met, so without an exit time the
                // transition would fire as soon as its source state was current.
                if (conditions.Count == 0 && exit is null)
                    throw new FormatException($"the transition from {from} needs a condition or an exit time");
                transitions.Add(new AnimatorTransition(fromIndex, to, duration, exit, offset, conditions));
            }
        }
        return new AnimatorLayer(layerName, states, transitions, defaultState);
    }

    /// <summary>
    /// A missing key, a value that is not text, and an empty or null one all throw, each with a
    /// type that Parse catches.
    /// </summary>
    private static string Text(JsonElement e, string key) =>
        e.GetProperty(key).GetString() is { Length: > 0 } s ? s : throw new FormatException($"{key} must be a non-empty text");

    /// <summary>
    /// TryParse also takes digits: as a condition mode "1" reads as IfNot, while "9" gets through
    /// TryParse and is stopped by IsDefined.
    /// </summary>
    private static T EnumOf<T>(JsonElement e, string key) where T : struct, Enum =>
        Enum.TryParse<T>(Text(e, key), ignoreCase: true, out var v) && Enum.IsDefined(v) ? v : throw new FormatException($"unknown {key} \"{e.GetProperty(key).GetString()}\"");

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new FormatException("numbers must be finite");
}
