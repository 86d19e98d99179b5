using System.Numerics;
using System.Runtime.CompilerServices;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>
/// One-call scene-object operations for scripts: finding, creating, moving and collecting objects
/// without a round trip into the engine per step. An "object" argument may be a scene object or
/// any component on one; anything else counts as none.
/// </summary>
[LuaExport]
public static partial class GoUtil
{
    /// <summary>The scene object of an object or component; null for none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static SceneObject? GoOf(EngineObject? obj) => obj switch
    {
        SceneObject go => go,
        Component c => c.SceneObject,
        _ => null,
    };

    // The operations the table says fail on none get the engine's null-reference error.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SceneObject Required(EngineObject? obj) => GoOf(obj) ?? NoObject();

    private static SceneObject NoObject() => throw new NullReferenceException("Object reference not set to an instance of an object.");

    [LuaExport]
    public static void SetName(EngineObject go, string name) => Required(go).Name = name;

    [LuaExport]
    public static SceneObject? GetChild(EngineObject go, string path) => Required(go).Transform.Find(path)?.SceneObject;

    [LuaExport]
    public static SceneObject? GetChild(EngineObject go, int index)
    {
        var t = Required(go).Transform;
        return t.ChildCount == 0 ? null : t.GetChild(index).SceneObject;
    }

    /// <summary>Reuses the parent's child at <paramref name="index"/> when there is one, else clones the template under it.</summary>
    [LuaExport]
    public static SceneObject? GetChild(EngineObject child, EngineObject parentObj, int index)
    {
        var parent = Required(parentObj).Transform;
        if (index != -1 && index < parent.ChildCount && parent.GetChild(index).SceneObject is { } existing)
        {
            existing.SetActive(true);
            return existing;
        }

        return AddChild(child, parent);
    }

    [LuaExport]
    public static List<SceneObject>? GetChildren(EngineObject? go) =>
        GoOf(go) is { } o ? o.Transform.Children.Select(c => c.SceneObject).ToList() : null;

    [LuaExport]
    public static SceneObject? AddChild(EngineObject child, EngineObject? parent)
    {
        if (GoOf(parent) is not { } p)
        {
            return null;
        }

        var template = Required(child).Transform;
        var clone = SceneObjectCloner.Clone(template.SceneObject, p.Transform);
        clone.Transform.LocalPosition = template.LocalPosition;
        clone.Transform.LocalScale = template.LocalScale;
        clone.Transform.LocalEulerAngles = template.LocalEulerAngles;
        return clone;
    }

    /// <summary>
    /// Each piece of the path matches the first object at or below the previous match, depth first;
    /// the object matching the last piece is the result.
    /// </summary>
    [LuaExport]
    public static SceneObject? Find(EngineObject go, string path)
    {
        var pieces = path.Split('/', '\\');
        return Find(Required(go), pieces, 0);
    }

    private static SceneObject? Find(SceneObject node, string[] pieces, int index)
    {
        if (index >= pieces.Length)
        {
            return null;
        }

        if (node.Name == pieces[index])
        {
            if (index == pieces.Length - 1)
            {
                return node;
            }

            index++;
        }

        foreach (var child in node.Transform.Children)
        {
            if (Find(child.SceneObject, pieces, index) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    [LuaExport]
    public static void SetParent(EngineObject? obj, EngineObject? objParent, bool rotationZeroing = false)
    {
        if (GoOf(obj) is not { } o)
        {
            return;
        }

        o.Transform.SetParent(GoOf(objParent)?.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = Vector3.Zero;
        if (rotationZeroing)
        {
            o.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    [LuaExport]
    public static void SetParent_Position_Scale_FirstSibling(EngineObject? go, EngineObject? parent, Vector3 position, Vector3 scale, bool setAsFirstSibling)
    {
        if (GoOf(go) is not { } o)
        {
            return;
        }

        o.Transform.SetParent(GoOf(parent)?.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        if (setAsFirstSibling)
        {
            o.Transform.SetAsFirstSibling();
        }
    }

    [LuaExport]
    public static SceneObject CreatGameObject(string name, EngineObject? parent)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(GoOf(parent)?.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        return go;
    }

    [LuaExport]
    public static SceneObject Instantiate(EngineObject obj) => SceneObjectCloner.Clone(Required(obj));

    [LuaExport]
    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);

    [LuaExport]
    public static void DestroyChildren(EngineObject obj)
    {
        var t = Required(obj).Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(t.GetChild(i).SceneObject);
        }
    }

    [LuaExport]
    public static void SetSiblingIndex(EngineObject go, int siblingIndex) => Required(go).Transform.SetSiblingIndex(siblingIndex);

    /// <summary>Walking up from the child, the object on the way that sits directly under the target.</summary>
    [LuaExport]
    public static SceneObject? FindTargetNextLevelGameObject(EngineObject? child, EngineObject? targetGameObject)
    {
        if (GoOf(child) is not { } c || GoOf(targetGameObject) is not { } target)
        {
            return null;
        }

        for (var t = c.Transform; t.Parent is { } parent; t = parent)
        {
            if (parent == target.Transform)
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    [LuaExport]
    public static Transform? GetTransform(EngineObject? fromObj) => GoOf(fromObj)?.Transform;

    /// <summary>True only for an absent reference: a destroyed object is still present.</summary>
    [LuaExport]
    public static bool IsNull(object? go) => go is null;

    [LuaExport]
    public static void SetActive(EngineObject? go, bool visible)
    {
        if (go is SceneObject o)
        {
            o.SetActive(visible);
            return;
        }

        GoOf(go)?.SetActive(visible);
    }

    [LuaExport]
    public static bool IsEditor() => false;
}
