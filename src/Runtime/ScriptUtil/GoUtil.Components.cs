/*
 * Gives scripts access to components on an object or on a child found by path, builds a screen's
 * widget table, and sets collider, line and layer values. Both GetComponent forms resolve their
 * holder through At; the one taking a name looks the type up in ComponentRegistry, and only the
 * one taking a Type logs a failure. GetGoComponentsByConfig walks its triples with its own lookup
 * and error handling. SetLayerFromName resolves the name and hands over to SetLayer, which
 * recurses through the children.
 */
using System.Numerics;
using Log;
using Moonhost.Engine.Audio;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Templates;
using Moonhost.Engine.World;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Script.Util;

// Components by name or type, the widget collector, and layers.
public static partial class GoUtil
{
    /// <summary>By registered type name only: a script never makes the host load a type it names.</summary>
    [LuaExport]
    public static Component? GetComponent(EngineObject go, string componentName, string? path = null)
    {
        var holder = At(Required(go), path);
        return holder is not null && ComponentRegistry.Find(componentName) is { } type ? holder.GetComponent(type.Type) : null;
    }

    [LuaExport]
    public static object? GetComponent(EngineObject go, Type componentType, string? path = null)
    {
        var holder = At(Required(go), path);
        // A SceneObject is the holder itself, not a component on it, so that type is answered
        // before GetComponent is asked.
        object? found = holder is null ? null : componentType == typeof(SceneObject) ? holder : holder.GetComponent(componentType);
        // Reached for a missing child and for a missing component alike, so the logged path may
        // well exist.
        if (found is null)
        {
            D.Error(">GetComponent {0} error! not find path : {1}", componentType, path);
        }

        return found;
    }

    private static SceneObject? At(SceneObject go, string? path) =>
        string.IsNullOrEmpty(path) ? go : go.Transform.Find(path)?.SceneObject;

    /// <summary>
    /// A screen's widgets as one table: the scripts list (key, child path, type) triples and get
    /// key → object or component. A missing child or component skips its key with a log; anything
    /// else wrong drops the whole table.
    /// </summary>
    [LuaExport]
    public static LuaTable? GetGoComponentsByConfig(EngineObject? go, LuaTable? componentTable)
    {
        if (GoOf(go) is not { } root || componentTable is null)
        {
            return null;
        }

        var result = componentTable.State.CreateTable();
        // Declared outside the try so that the catch can log the values last read.
        object? key = null;
        string? path = null;
        Type? type = null;
        try
        {
            long length = componentTable.Length;
            // Lua indexes start at 1 and each triple takes three slots: a length of 6 reads 1 to 3
            // and 4 to 6. With a length of 7, the third pass finds no path text at 8, and the
            // whole table is dropped.
            for (long off = 1; off <= length; off += 3)
            {
                key = componentTable[off] as string;
                path = componentTable[off + 1] as string;
                type = componentTable.TypeAt(off + 2);
                if (path is null)
                {
                    throw new ArgumentNullException(nameof(path), "the child path is not text");
                }

                // The child is looked up before the type is checked, so a triple with both a
                // missing child and a bad type is only skipped.
                if (root.Transform.Find(path)?.SceneObject is not { } child)
                {
                    D.Error("UI组件配置错误 没有找到子物体 Context: 父节点名称:" + root.Name + " 子物体路径:" + path);
                    continue;
                }

                if (type is null)
                {
                    throw new ArgumentNullException(nameof(type), "the type is not a CS type table");
                }

                object? value = type == typeof(SceneObject) ? child : child.GetComponent(type);
                if (value is null)
                {
                    D.Error("UI组件配置错误 子物体没有找到组件 Context: 父节点名称:" + root.Name + " 子物体路径:" + path + " 组件类型:" + type.FullName);
                    continue;
                }

                // The key is checked last, so one that is not text drops the table only when its
                // widget was found.
                result[key ?? throw new ArgumentNullException(nameof(key), "the key is not text")] = value;
            }
        }
        catch (Exception e)
        {
            D.Error("获取UI组件异常 Context: UI预制名称:{0} 物体名称:{1} 子物体路径:{2} 组件类型:{3} \n{4}", root.Name, key, path, type?.FullName ?? "", e);
            // Releases the partly filled table, so the script gets null and not a screen with some
            // widgets missing.
            result.Dispose();
            return null;
        }

        return result;
    }

    [LuaExport]
    public static AudioSource[] GetAllChildrenAudioSource(EngineObject go) => Required(go).GetComponentsInChildren<AudioSource>();

    [LuaExport]
    public static SkeletalGraphic[] GetAllChildrenSkeletonGraphic(EngineObject go) => Required(go).GetComponentsInChildren<SkeletalGraphic>();

    [LuaExport]
    public static void SetBoxColliderSizeAndCenter(EngineObject? go, float x, float y, float z, float c_x, float c_y, float c_z)
    {
        if (GoOf(go) is not { } o)
        {
            return;
        }

        // Reuses a collider that is already there, so repeated calls resize one box instead of
        // adding more.
        var box = o.GetComponent<BoxCollider>() ?? o.AddComponent<BoxCollider>();
        box.Size = new Vector3(x, y, z);
        box.Center = new Vector3(c_x, c_y, c_z);
    }

    /// <summary>Points as a flat x, y, z list; a length that is not a whole number of points is an error.</summary>
    [LuaExport]
    public static void SetLineRenderPosition(EngineObject gameObject, float[] positions)
    {
        // Comes before the length check, so an object without a LineRenderer ignores even a
        // malformed list.
        if (Required(gameObject).GetComponent<LineRenderer>() is not { } line)
        {
            return;
        }

        // Seven numbers raise the script error, six make two points, and an empty list passes and
        // sets an empty point array.
        if (positions.Length % 3 != 0)
        {
            throw new LuaScriptError($"SetLineRenderPosition: {positions.Length} numbers are not whole x, y, z points");
        }

        var points = new Vector3[positions.Length / 3];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector3(positions[3 * i], positions[(3 * i) + 1], positions[(3 * i) + 2]);
        }

        line.Positions = points;
    }

    [LuaExport]
    public static void SetPlayableDirectorSpeed(TimelineDirector pd, double speed, int index) => pd.SetRootPlayableSpeed(index, speed);

    [LuaExport]
    public static void SetLayerFromName(EngineObject obj, string layerName, bool includeInactive)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            EngineConsole.Log(LogKind.Error, "GameObjectUtil.SetLayerFromName layerName not exist!");
            return;
        }

        SetLayer(obj, layer, includeInactive);
    }

    [LuaExport]
    public static void SetLayer(EngineObject obj, int layer, bool includeInactive)
    {
        var root = Required(obj);
        root.Layer = layer;
        foreach (var child in root.Transform.Children)
        {
            // Without includeInactive, a child that is switched off is skipped with its whole
            // subtree, even where objects below it are active themselves. The object passed in
            // gets the layer whatever its state.
            if (includeInactive || child.SceneObject.ActiveSelf)
            {
                SetLayer(child.SceneObject, layer, includeInactive);
            }
        }
    }

    /// <summary>
    /// Changes this one object and leaves its children on their own layers, unlike SetLayer.
    /// </summary>
    [LuaExport]
    public static void SetALayer(EngineObject obj, string layerName) => Required(obj).Layer = LayerMask.NameToLayer(layerName);
}
