using System.Numerics;
using System.Runtime.CompilerServices;
using Moonhost.Engine;
using Moonhost.Lua;

namespace Scripting;

/// <summary>
/// The engine types scripts may touch, with the members they plainly need. Scripts know these
/// members by their lower-camel names (<c>go.transform</c>, <c>text.text</c>, <c>v.x</c>), so
/// each state gets those names added next to the C# ones, and a destroyed engine object answers
/// them with a clear Lua error instead of acting on a dead object. Methods keep their C# names
/// (<c>go:SetActive(true)</c>).
/// </summary>
public static class EngineExports
{
    private static readonly object Gate = new();
    private static bool registered;
    private static readonly ConditionalWeakTable<EngineEventBase, Dictionary<long, List<Delegate>>> Listeners = new();

    // What each type exports; properties also get their lower-camel name in Lua.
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
        (typeof(Vector2), ["X", "Y"]),
        (typeof(Vector3), ["X", "Y", "Z"]),
        (typeof(Quaternion), ["X", "Y", "Z", "W"]),
        (typeof(Color), ["R", "G", "B", "A"]),
        (typeof(EngineExports), ["GetComponent", "AddComponent", "DestroyedOf", "HasComponents", "IsEvent", "Listen", "Unlisten", "Vector2", "Vector3", "Quaternion", "Color"]),
    ];

    // Where the Lua name is not the lower-camel C# name.
    private static readonly (string CSharp, string Lua)[] Renames =
    [
        ("Content", "text"),
        ("SceneObject", "gameObject"),
    ];

    // Objects whose metatables get the Lua names when a state starts; components met later
    // (GetComponent, AddComponent) get them on the way out.
    private static readonly Type[] Probed =
    [
        typeof(SceneObject), typeof(Transform), typeof(UIRect), typeof(Rect), typeof(Moonhost.Engine.UI.Text),
        typeof(Moonhost.Engine.UI.Image), typeof(Moonhost.Engine.UI.RawImage), typeof(Moonhost.Engine.UI.Button),
        typeof(Moonhost.Engine.UI.Toggle), typeof(Moonhost.Engine.UI.Slider), typeof(Moonhost.Engine.UI.ScrollView),
        typeof(Moonhost.Engine.UI.CanvasGroup), typeof(Camera), typeof(ResourceBundle), typeof(Scene),
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color),
        typeof(EngineEvent), typeof(EngineEvent<bool>), typeof(EngineEvent<float>), typeof(EngineEvent<Vector2>),
    ];

    // Runs once per state. The binding's member lookups keep the method and accessor maps as
    // upvalues of each metatable's __index/__newindex; the Lua names go into those maps, so a
    // renamed member costs what the C# one costs, plus the destroyed check on engine objects.
    private const string NamingChunk = """
        local getupvalue, getmetatable, rawget, rawset, pairs, error, type = debug.getupvalue, getmetatable, rawget, rawset, pairs, error, type
        local renames, probes = ...
        local api = CS.Scripting.EngineExports
        local destroyedOf, hasComponents, getComponent, addComponent = api.DestroyedOf, api.HasComponents, api.GetComponent, api.AddComponent
        local named
        local ids, lastId = setmetatable({}, { __mode = "k" }), 0
        local function upvalues(f)
          local found, i = {}, 1
          while true do
            local n, v = getupvalue(f, i)
            if n == nil then return found end
            found[n] = v
            i = i + 1
          end
        end
        local function guard(f, typename, member, isobject)
          if not isobject then return f end
          return function(o, ...)
            if destroyedOf(o) then error("the " .. typename .. " was destroyed; '" .. member .. "' cannot be used", 2) end
            return f(o, ...)
          end
        end
        local function rename(map, typename, isobject, asIs)
          if type(map) ~= "table" then return end
          local names = {}
          for k in pairs(map) do names[#names + 1] = k end
          for _, k in ipairs(names) do
            local f = map[k]
            local lua = asIs and k or renames[k] or (k:sub(1, 1):lower() .. k:sub(2))
            if lua == "isDestroyed" or lua == "instanceId" or lua == "name" then
              map[lua] = f
            else
              map[lua] = guard(f, typename, lua, isobject)
            end
            if asIs then map[k] = map[lua] end
          end
        end
        named = function(o)
          local mt = getmetatable(o)
          if type(mt) ~= "table" or rawget(mt, "__luanames") then return o end
          rawset(mt, "__luanames", true)
          local isobject = destroyedOf(o) ~= nil
          local typename = rawget(mt, "__name") or "object"
          local index, newindex = upvalues(rawget(mt, "__index")), upvalues(rawget(mt, "__newindex"))
          -- Say so at start-up if the binding ever stops keeping its maps there.
          if type(index.getters) ~= "table" or type(newindex.setters) ~= "table" then
            error("the member maps of " .. typename .. " are out of reach; scripts would not find the engine names")
          end
          rename(index.getters, typename, isobject, false)
          rename(newindex.setters, typename, isobject, false)
          rename(index.methods, typename, isobject, true)
          if hasComponents(o) and type(index.methods) == "table" then
            index.methods.GetComponent = guard(function(self, name) return named(getComponent(self, name)) end, typename, "GetComponent", true)
            index.methods.AddComponent = guard(function(self, name) return named(addComponent(self, name)) end, typename, "AddComponent", true)
          end
          if api.IsEvent(o) and type(index.methods) == "table" then
            -- Each pass of a Lua function makes a new delegate, so the host files listeners under
            -- an id per function: removal then finds the delegate the add made.
            local methods = index.methods
            methods.AddListener = function(event, f)
              local id = ids[f]
              if id == nil then
                lastId = lastId + 1
                id = lastId
                ids[f] = id
              end
              api.Listen(event, f, id)
            end
            methods.RemoveListener = function(event, f)
              local id = ids[f]
              if id ~= nil then api.Unlisten(event, id) end
            end
          end
          return o
        end
        for i = 1, #probes do named(probes[i]) end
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

            foreach (var (type, members) in Surface)
            {
                LuaExports.Register(type, members);
            }

            registered = true;
        }
    }

    /// <summary>Gives <paramref name="env"/>'s engine metatables the names scripts use.</summary>
    public static void Install(LuaState env)
    {
        RegisterAll();
        var renames = env.CreateTable();
        foreach (var (csharp, lua) in Renames)
        {
            renames[csharp] = lua;
        }

        var chunk = env.Load(System.Text.Encoding.UTF8.GetBytes(NamingChunk), "=engine names");
        var probes = env.CreateTable();
        for (int i = 0; i < Probed.Length; i++)
        {
            probes[i + 1] = Probed[i].IsValueType ? Activator.CreateInstance(Probed[i]) : RuntimeHelpers.GetUninitializedObject(Probed[i]);
        }

        chunk.Call(renames, probes);
        renames.Dispose();
        probes.Dispose();
        chunk.Dispose();

        // Start the state with nothing queued for release.
        env.Tick();
    }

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

    // The numeric structs' own constructors include span overloads that cannot come from Lua.

    /// <summary><c>CS.Scripting.EngineExports.Vector2(x, y)</c>.</summary>
    public static Vector2 Vector2(float x, float y) => new(x, y);

    /// <summary><c>CS.Scripting.EngineExports.Vector3(x, y, z)</c>.</summary>
    public static Vector3 Vector3(float x, float y, float z) => new(x, y, z);

    /// <summary><c>CS.Scripting.EngineExports.Quaternion(x, y, z, w)</c>.</summary>
    public static Quaternion Quaternion(float x, float y, float z, float w) => new(x, y, z, w);

    /// <summary><c>CS.Scripting.EngineExports.Color(r, g, b, a)</c>, alpha 1 when left out.</summary>
    public static Color Color(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    private static SceneObject OwnerOf(EngineObject owner) => owner switch
    {
        SceneObject o => o,
        Component c => c.SceneObject,
        _ => throw new LuaScriptError($"{owner.GetType().Name} has no components"),
    };
}
