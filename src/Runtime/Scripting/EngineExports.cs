using System.Numerics;
using System.Runtime.CompilerServices;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Lua;
using Moonhost.Lua.Export;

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
    private static readonly ConditionalWeakTable<EngineEventBase, Dictionary<LuaFunction, List<Delegate>>> Listeners = new();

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
        (typeof(Moonhost.Engine.UI.Core.Graphic), ["Color", "RaycastTarget"]),
        (typeof(Moonhost.Engine.UI.Typography.Text), ["Content", "FontSize"]),
        (typeof(Moonhost.Engine.UI.Core.Image), ["Sprite", "FillAmount"]),
        (typeof(Moonhost.Engine.UI.Core.RawImage), ["Texture"]),
        (typeof(Moonhost.Engine.UI.Widgets.Selectable), ["Interactable"]),
        (typeof(Moonhost.Engine.UI.Widgets.Button), ["OnClick"]),
        (typeof(Moonhost.Engine.UI.Widgets.Toggle), ["IsOn", "OnValueChanged"]),
        (typeof(Moonhost.Engine.UI.Events.PointerEvent), ["Position", "PressPosition", "Delta", "ScrollDelta", "ClickCount", "PointerId", "Dragging"]),
        (typeof(Template), ["Instantiate"]),
        (typeof(Moonhost.Engine.UI.Widgets.Slider), ["Value", "MinValue", "MaxValue", "OnValueChanged"]),
        (typeof(Moonhost.Engine.UI.Widgets.ScrollView), ["NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition"]),
        (typeof(Moonhost.Engine.UI.Core.CanvasGroup), ["Alpha", "Interactable", "BlocksRaycasts"]),
        (typeof(Moonhost.Engine.UI.Core.Canvas), ["SortingOrder", "OverrideSorting", "SortingLayerId", "WorldCamera"]),
        (typeof(Camera), ["Depth", "BackgroundColor", "Orthographic", "OrthographicSize", "FieldOfView", "NearClipPlane", "FarClipPlane"]),
        (typeof(EngineEvent), ["RemoveAllListeners", "Invoke"]),
        (typeof(EngineEvent<bool>), ["RemoveAllListeners", "Invoke"]),
        (typeof(EngineEvent<float>), ["RemoveAllListeners", "Invoke"]),
        (typeof(EngineEvent<Vector2>), ["RemoveAllListeners", "Invoke"]),
        (typeof(EngineEvent<string>), ["RemoveAllListeners", "Invoke"]),
        (typeof(ResourceBundle), ["IsLoaded"]),
        (typeof(Asset), ["Bundle"]),
        (typeof(Scene), ["Name", "Path", "IsLoaded"]),
        (typeof(Vector2), [".ctor", "X", "Y"]),
        (typeof(Vector3), [".ctor", "X", "Y", "Z"]),
        (typeof(Vector4), [".ctor", "X", "Y", "Z", "W"]),
        (typeof(Quaternion), [".ctor", "X", "Y", "Z", "W"]),
        (typeof(Color), [".ctor", "R", "G", "B", "A"]),
        (typeof(Moonhost.Engine.Motion.Tween), ["Play", "Pause", "PlayForward", "PlayBackwards", "Rewind", "Restart", "Complete", "Kill", "Goto",
            "IsAlive", "IsPlaying", "IsComplete", "IsBackwards", "Duration", "Elapsed", "Delay", "Loops", "CompletedLoops", "IntId", "StringId"]),
    ];

    // Where the Lua name is not the lower-camel C# name.
    private static readonly Dictionary<string, string> LuaNames = new(StringComparer.Ordinal)
    {
        ["Content"] = "text",
        ["SceneObject"] = "gameObject",
    };

    // Script-side methods the engine types do not have: component lookups by registered name, and
    // listeners filed by the script function that added them.
    private static readonly (Type Type, string[] Methods)[] Extensions =
    [
        (typeof(SceneObject), ["GetComponent", "AddComponent"]),
        (typeof(Component), ["GetComponent", "AddComponent"]),
        (typeof(EngineEvent), ["AddListener", "RemoveListener"]),
        (typeof(EngineEvent<bool>), ["AddListener", "RemoveListener"]),
        (typeof(EngineEvent<float>), ["AddListener", "RemoveListener"]),
        (typeof(EngineEvent<Vector2>), ["AddListener", "RemoveListener"]),
        (typeof(EngineEvent<string>), ["AddListener", "RemoveListener"]),
    ];

    /// <summary>Adds the engine types to the process-wide export list (once).</summary>
    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (registered)
            {
                return;
            }

            // Before the types, so that their members are built with the check in them. What an
            // object is called stays readable once it is destroyed.
            LuaExports.CheckReceivers<EngineObject>(
                o => o.IsDestroyed,
                (type, member) => $"the {type} was destroyed; '{member}' cannot be used",
                nameof(EngineObject.Name), nameof(EngineObject.InstanceId), nameof(EngineObject.IsDestroyed));
            foreach (var (type, methods) in Extensions)
            {
                LuaExports.Extend(type, typeof(EngineExports), methods);
            }

            foreach (var (type, members) in Surface.Concat(WorldExports.Surface).Concat(EffectsExports.Surface))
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

    /// <summary>
    /// Makes the engine types reachable from <paramref name="env"/>'s scripts. The exports are
    /// process-wide, but a state keeps the surfaces it has looked up, so this comes before its scripts run.
    /// </summary>
    public static void Install(LuaState env)
    {
        ArgumentNullException.ThrowIfNull(env);
        RegisterAll();
    }

    /// <summary>
    /// <c>e:AddListener(f)</c>. Each pass of a Lua function makes a new delegate, so the delegate is
    /// filed under the function (compared by identity) for <see cref="RemoveListener"/> to find.
    /// </summary>
    public static void AddListener(EngineEventBase engineEvent, LuaFunction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Delegate added;
        switch (engineEvent)
        {
            case EngineEvent e: { var d = listener.ToDelegate<Action>(); e.AddListener(d); added = d; break; }
            case EngineEvent<bool> e: { var d = listener.ToDelegate<Action<bool>>(); e.AddListener(d); added = d; break; }
            case EngineEvent<float> e: { var d = listener.ToDelegate<Action<float>>(); e.AddListener(d); added = d; break; }
            case EngineEvent<Vector2> e: { var d = listener.ToDelegate<Action<Vector2>>(); e.AddListener(d); added = d; break; }
            case EngineEvent<string> e: { var d = listener.ToDelegate<Action<string>>(); e.AddListener(d); added = d; break; }
            default: throw new LuaScriptError($"{engineEvent.GetType().Name} takes no script listeners");
        }

        lock (Gate)
        {
            var byFunction = Listeners.GetOrCreateValue(engineEvent);
            if (!byFunction.TryGetValue(listener, out var list))
            {
                byFunction[listener] = list = [];
            }

            list.Add(added);
        }
    }

    /// <summary><c>e:RemoveListener(f)</c>: removes the last listener <see cref="AddListener"/> made of <paramref name="listener"/>.</summary>
    public static void RemoveListener(EngineEventBase engineEvent, LuaFunction? listener)
    {
        if (listener is null)
        {
            return;
        }

        Delegate added;
        lock (Gate)
        {
            if (!Listeners.TryGetValue(engineEvent, out var byFunction) || !byFunction.TryGetValue(listener, out var list))
            {
                return;
            }

            added = list[^1];
            list.RemoveAt(list.Count - 1);
            if (list.Count == 0)
            {
                byFunction.Remove(listener);
            }
        }

        switch (engineEvent, added)
        {
            case (EngineEvent e, Action d): e.RemoveListener(d); break;
            case (EngineEvent<bool> e, Action<bool> d): e.RemoveListener(d); break;
            case (EngineEvent<float> e, Action<float> d): e.RemoveListener(d); break;
            case (EngineEvent<Vector2> e, Action<Vector2> d): e.RemoveListener(d); break;
            case (EngineEvent<string> e, Action<string> d): e.RemoveListener(d); break;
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
