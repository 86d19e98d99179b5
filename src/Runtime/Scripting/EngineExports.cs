using System.Numerics;
using System.Runtime.CompilerServices;
using Moonhost.Engine;
using Moonhost.Lua;

namespace Scripting;

/// <summary>
/// The engine types scripts may touch, with the members they plainly need. Scripts know these
/// members by their lower-camel names (<c>go.transform</c>, <c>text.text</c>, <c>v.x</c>), exported
/// next to the C# ones, and a destroyed engine object answers them with a clear Lua error
/// instead of acting on a dead object. Methods keep their C# names
/// (<c>go:SetActive(true)</c>).
/// </summary>
public static class EngineExports
{
    private static readonly object Gate = new();
    private static bool registered;
    private static readonly ConditionalWeakTable<EngineEventBase, Dictionary<long, List<Delegate>>> Listeners = new();

    // What each type exports; properties and fields also get their lower-camel name in Lua.
    private static readonly (Type Type, string[] Members)[] Surface =
    [
        (typeof(EngineObject), ["Name", "InstanceId", "IsDestroyed", "Destroy"]),
        (typeof(SceneObject), ["Transform", "ActiveSelf", "ActiveInHierarchy", "SetActive", "Layer", "Tag", "Find"]),
        (typeof(Component), ["SceneObject", "Transform"]),
        (typeof(Behaviour), ["Enabled", "IsActiveAndEnabled"]),
        (typeof(Transform), ["LocalPosition", "Position", "LocalEulerAngles", "EulerAngles", "LocalScale", "LocalRotation",
            "Rotation", "Parent", "SetParent", "ChildCount", "GetChild", "Find", "GetSiblingIndex", "SetSiblingIndex",
            "SetAsFirstSibling", "SetAsLastSibling"]),
        (typeof(UIRect), ["AnchorMin", "AnchorMax", "AnchoredPosition", "SizeDelta", "Pivot", "OffsetMin", "OffsetMax", "Rect"]),
        (typeof(Rect), ["X", "Y", "Width", "Height"]),
        (typeof(Moonhost.Engine.UI.Graphic), ["Color", "RaycastTarget"]),
        (typeof(Moonhost.Engine.UI.Text), ["Content", "FontSize"]),
        (typeof(Moonhost.Engine.UI.Image), ["Sprite", "FillAmount"]),
        (typeof(Moonhost.Engine.UI.RawImage), ["Texture"]),
        (typeof(Moonhost.Engine.UI.Selectable), ["Interactable"]),
        (typeof(Moonhost.Engine.UI.Button), ["OnClick"]),
        (typeof(Moonhost.Engine.UI.Toggle), ["IsOn", "OnValueChanged"]),
        (typeof(Moonhost.Engine.UI.Slider), ["Value", "MinValue", "MaxValue", "OnValueChanged"]),
        (typeof(Moonhost.Engine.UI.ScrollView), ["NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition"]),
        (typeof(Moonhost.Engine.UI.CanvasGroup), ["Alpha", "Interactable", "BlocksRaycasts"]),
        (typeof(Camera), ["Depth", "BackgroundColor", "Orthographic", "OrthographicSize", "FieldOfView", "NearClipPlane", "FarClipPlane"]),
        (typeof(EngineEvent), ["AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"]),
        (typeof(EngineEvent<bool>), ["AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"]),
        (typeof(EngineEvent<float>), ["AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"]),
        (typeof(EngineEvent<Vector2>), ["AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"]),
        (typeof(ResourceBundle), ["IsLoaded"]),
        (typeof(Asset), ["Bundle"]),
        (typeof(Scene), ["Name", "Path", "IsLoaded"]),
        (typeof(Vector2), [".ctor", "X", "Y"]),
        (typeof(Vector3), [".ctor", "X", "Y", "Z"]),
        (typeof(Quaternion), [".ctor", "X", "Y", "Z", "W"]),
        (typeof(Color), [".ctor", "R", "G", "B", "A"]),
        (typeof(EngineExports), ["GetComponent", "AddComponent", "DestroyedOf", "HasComponents", "IsEvent", "Listen", "Unlisten"]),
    ];

    // Where the Lua name is not the lower-camel C# name.
    private static readonly Dictionary<string, string> LuaNames = new(StringComparer.Ordinal)
    {
        ["Content"] = "text",
        ["SceneObject"] = "gameObject",
    };

    // Types whose objects get the destroyed check and the script-side helpers when a state
    // starts; other component types get them when GetComponent/AddComponent first returns one.
    private static readonly Type[] Prepared =
    [
        typeof(SceneObject), typeof(Transform), typeof(UIRect), typeof(Rect), typeof(Moonhost.Engine.UI.Text),
        typeof(Moonhost.Engine.UI.Image), typeof(Moonhost.Engine.UI.RawImage), typeof(Moonhost.Engine.UI.Button),
        typeof(Moonhost.Engine.UI.Toggle), typeof(Moonhost.Engine.UI.Slider), typeof(Moonhost.Engine.UI.ScrollView),
        typeof(Moonhost.Engine.UI.CanvasGroup), typeof(Camera), typeof(ResourceBundle), typeof(Scene),
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color),
        typeof(EngineEvent), typeof(EngineEvent<bool>), typeof(EngineEvent<float>), typeof(EngineEvent<Vector2>),
    ];

    // Runs once per state over the member maps of each prepared type: engine objects answer a
    // clear error once destroyed, objects with components hand out prepared components, and
    // events file listeners so that removal finds them.
    private const string PrepareChunk = """
        local getmetatable, rawget, pairs, ipairs, error, setmetatable = getmetatable, rawget, pairs, ipairs, error, setmetatable
        local types, helpers = ...
        local mapsOf = helpers.mapsOf
        local api = CS.Scripting.EngineExports
        local destroyedOf, hasComponents, getComponent, addComponent, isEvent = api.DestroyedOf, api.HasComponents, api.GetComponent, api.AddComponent, api.IsEvent
        local done = setmetatable({}, { __mode = "k" })
        local ids, lastId = setmetatable({}, { __mode = "k" }), 0
        local unguarded = { isDestroyed = true, instanceId = true, name = true, IsDestroyed = true, InstanceId = true, Name = true }
        local function guard(f, typename, member)
          return function(o, ...)
            if destroyedOf(o) then error("the " .. typename .. " was destroyed; '" .. member .. "' cannot be used", 2) end
            return f(o, ...)
          end
        end
        local function guardAll(map, typename)
          local names = {}
          for k in pairs(map) do if not unguarded[k] then names[#names + 1] = k end end
          for _, k in ipairs(names) do map[k] = guard(map[k], typename, k) end
        end
        local named
        local function prepare(maps, typename, isobject, components, event)
          if done[maps] then return end
          done[maps] = true
          local methods = maps.methods
          if isobject then
            guardAll(maps.getters, typename)
            guardAll(maps.setters, typename)
            guardAll(methods, typename)
          end
          if components then
            methods.GetComponent = guard(function(self, name) return named(getComponent(self, name)) end, typename, "GetComponent")
            methods.AddComponent = guard(function(self, name) return named(addComponent(self, name)) end, typename, "AddComponent")
          end
          if event then
            -- Each pass of a Lua function makes a new delegate, so the host files listeners under
            -- an id per function: removal then finds the delegate the add made.
            methods.AddListener = function(e, f)
              local id = ids[f]
              if id == nil then
                lastId = lastId + 1
                id = lastId
                ids[f] = id
              end
              api.Listen(e, f, id)
            end
            methods.RemoveListener = function(e, f)
              local id = ids[f]
              if id ~= nil then api.Unlisten(e, id) end
            end
          end
        end
        named = function(o)
          if o == nil then return o end
          local mt = getmetatable(o)
          prepare(mapsOf(o), rawget(mt, "__name") or "object", destroyedOf(o) ~= nil, hasComponents(o), isEvent(o))
          return o
        end
        for _, t in ipairs(types) do prepare(t.maps, t.name, t.isobject, t.components, t.event) end
        """;

    /// <summary>Adds the engine types to the process-wide export list (once).</summary>
    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (registered)
            {
                return;
            }

            foreach (var (type, members) in Surface.Concat(WorldExports.Surface))
            {
                LuaExports.Register(type, members.Select(m => WithLuaName(type, m)).ToArray());
            }

            registered = true;
        }
    }

    // Properties and fields are known to scripts by their lower-camel names; methods keep theirs.
    private static string WithLuaName(Type type, string member)
    {
        const System.Reflection.BindingFlags Public = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        if (type.GetProperty(member, Public) is null && type.GetField(member, Public) is null)
        {
            return member;
        }

        var lua = LuaNames.TryGetValue(member, out var renamed) ? renamed : char.ToLowerInvariant(member[0]) + member[1..];
        return lua == member ? member : member + "=" + lua;
    }

    /// <summary>Prepares <paramref name="env"/>'s engine types for scripts.</summary>
    public static void Install(LuaState env)
    {
        RegisterAll();
        var chunk = env.Load(System.Text.Encoding.UTF8.GetBytes(PrepareChunk), "=engine exports");
        var types = env.CreateTable(Prepared.Length);
        var opened = new List<LuaTable>();
        for (int i = 0; i < Prepared.Length; i++)
        {
            var type = Prepared[i];
            var entry = env.CreateTable(0, 5);
            var maps = env.MemberMaps(type);
            entry["maps"] = maps;
            entry["name"] = (type.FullName ?? type.Name).Replace('+', '.');
            entry["isobject"] = typeof(EngineObject).IsAssignableFrom(type);
            entry["components"] = typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);
            entry["event"] = typeof(EngineEventBase).IsAssignableFrom(type);
            types[i + 1] = entry;
            opened.Add(entry);
            opened.Add(maps);
        }

        var helpers = env.CreateTable();
        env.RegisterFunction(helpers, "mapsOf", MapsOfObject);
        chunk.Call(types, helpers);
        foreach (var t in opened)
        {
            t.Dispose();
        }

        types.Dispose();
        helpers.Dispose();
        chunk.Dispose();

        // Start the state with nothing queued for release.
        env.Tick();
    }

    // The member maps of the object's own runtime type, so components reached later get prepared too.
    private static readonly LuaRawFunction MapsOfObject = L =>
    {
        var stack = new LuaStack(L);
        if (stack.ToObject(1) is not { } o || stack.State is not { } state)
        {
            return 0;
        }

        using var maps = state.MemberMaps(o.GetType());
        maps.Push(L);
        return 1;
    };

    /// <summary>Whether an engine object was destroyed; nil for anything else.</summary>
    public static bool? DestroyedOf(object? value) => value is EngineObject o ? o.IsDestroyed : null;

    /// <summary>Whether components can be looked up on <paramref name="value"/>.</summary>
    public static bool HasComponents(object? value) => value is SceneObject or Component;

    /// <summary>Whether <paramref name="value"/> is an engine event scripts listen to.</summary>
    public static bool IsEvent(object? value) => value is EngineEventBase;

    /// <summary>Adds <paramref name="listener"/> to <paramref name="engineEvent"/>, filed under the script's <paramref name="functionId"/>.</summary>
    public static void Listen(EngineEventBase engineEvent, LuaFunction listener, long functionId)
    {
        Delegate added;
        switch (engineEvent)
        {
            case EngineEvent e: { var d = listener.ToDelegate<Action>(); e.AddListener(d); added = d; break; }
            case EngineEvent<bool> e: { var d = listener.ToDelegate<Action<bool>>(); e.AddListener(d); added = d; break; }
            case EngineEvent<float> e: { var d = listener.ToDelegate<Action<float>>(); e.AddListener(d); added = d; break; }
            case EngineEvent<Vector2> e: { var d = listener.ToDelegate<Action<Vector2>>(); e.AddListener(d); added = d; break; }
            default: throw new LuaScriptError($"{engineEvent.GetType().Name} takes no script listeners");
        }

        lock (Gate)
        {
            var byFunction = Listeners.GetOrCreateValue(engineEvent);
            if (!byFunction.TryGetValue(functionId, out var list))
            {
                byFunction[functionId] = list = [];
            }

            list.Add(added);
        }
    }

    /// <summary>Removes the last listener <see cref="Listen"/> filed under <paramref name="functionId"/>.</summary>
    public static void Unlisten(EngineEventBase engineEvent, long functionId)
    {
        Delegate added;
        lock (Gate)
        {
            if (!Listeners.TryGetValue(engineEvent, out var byFunction) || !byFunction.TryGetValue(functionId, out var list))
            {
                return;
            }

            added = list[^1];
            list.RemoveAt(list.Count - 1);
            if (list.Count == 0)
            {
                byFunction.Remove(functionId);
            }
        }

        switch (engineEvent, added)
        {
            case (EngineEvent e, Action d): e.RemoveListener(d); break;
            case (EngineEvent<bool> e, Action<bool> d): e.RemoveListener(d); break;
            case (EngineEvent<float> e, Action<float> d): e.RemoveListener(d); break;
            case (EngineEvent<Vector2> e, Action<Vector2> d): e.RemoveListener(d); break;
        }
    }

    /// <summary><c>go:GetComponent("Text")</c>: the first live component of that registered type name.</summary>
    public static Component? GetComponent(EngineObject owner, string typeName)
    {
        var type = ComponentRegistry.Find(typeName)?.Type ?? throw new LuaScriptError($"no component type named '{typeName}'");
        return OwnerOf(owner).GetComponent(type);
    }

    /// <summary><c>go:AddComponent("Image")</c>: only types in the component registry can be made from a script.</summary>
    public static Component AddComponent(EngineObject owner, string typeName)
    {
        var type = ComponentRegistry.Find(typeName)?.Type ?? throw new LuaScriptError($"no component type named '{typeName}'");
        return OwnerOf(owner).AddComponent(type);
    }

    private static SceneObject OwnerOf(EngineObject owner) => owner switch
    {
        SceneObject o => o,
        Component c => c.SceneObject,
        _ => throw new LuaScriptError($"{owner.GetType().Name} has no components"),
    };
}
