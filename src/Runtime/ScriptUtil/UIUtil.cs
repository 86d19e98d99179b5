using System.Numerics;
using System.Text;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>UI helpers for scripts and for the UI components' messages.</summary>
[LuaExport]
public static class UIUtil
{
    /// <summary>What <see cref="SetCanvasSortingOrder"/> added, as bits: 1 a canvas, 2 a ray caster.</summary>
    private const int CanvasAdded = 1, RaycasterAdded = 2;

    /// <summary>
    /// Gives the object a sorting order of its own, adding a canvas and a ray caster where
    /// missing; returns what it added (0 nothing, 1 the canvas, 2 the ray caster, 3 both) for
    /// <see cref="RemoveCanvasOrGraphicRaycaster"/>.
    /// </summary>
    [LuaExport]
    public static int SetCanvasSortingOrder(SceneObject go, int order)
    {
        ArgumentNullException.ThrowIfNull(go);
        var added = 0;
        if (go.GetComponent<Canvas>() is not { } canvas)
        {
            canvas = go.AddComponent<Canvas>();
            added |= CanvasAdded;
        }

        if (go.GetComponent<GraphicRaycaster>() is null)
        {
            go.AddComponent<GraphicRaycaster>();
            added |= RaycasterAdded;
        }

        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        return added;
    }

    /// <summary>
    /// Takes away what <see cref="SetCanvasSortingOrder"/> said it added. At once, not at the end
    /// of the frame: a panel that is taken off and sorted again in one frame would otherwise find
    /// its old canvas still there and then lose it.
    /// </summary>
    [LuaExport]
    public static void RemoveCanvasOrGraphicRaycaster(SceneObject go, int typeSet)
    {
        ArgumentNullException.ThrowIfNull(go);
        if ((typeSet & RaycasterAdded) != 0)
        {
            EngineObject.DestroyImmediate(go.GetComponent<GraphicRaycaster>());
        }

        if ((typeSet & CanvasAdded) != 0)
        {
            EngineObject.DestroyImmediate(go.GetComponent<Canvas>());
        }
    }

    /// <summary>Shows or hides every child from <paramref name="index"/> to the last; nothing for a negative index.</summary>
    [LuaExport]
    public static void SetChildrenState(Transform parentTrans, int index, bool state)
    {
        ArgumentNullException.ThrowIfNull(parentTrans);
        if (index < 0)
        {
            return;
        }

        for (var i = index; i < parentTrans.ChildCount; i++)
        {
            parentTrans.GetChild(i).SceneObject.SetActive(state);
        }
    }

    /// <summary>The 2D vector turned by <paramref name="rotation"/> radians (counter-clockwise), its length kept.</summary>
    [LuaExport]
    public static Vector2 CalculateAngle(float rotation, Vector2 start)
    {
        var (sin, cos) = MathF.SinCos(rotation);
        return new Vector2(start.X * cos - start.Y * sin, start.X * sin + start.Y * cos);
    }

    /// <summary>
    /// The names from the topmost ancestor (or from just below <paramref name="root"/>) down to
    /// <paramref name="targetObj"/>, joined by '/'; empty for none.
    /// </summary>
    [LuaExport]
    public static string GetGameObjectPath(SceneObject? targetObj, SceneObject? root = null)
    {
        if (targetObj is null)
        {
            return "";
        }

        var names = new List<string>();
        for (var t = targetObj.Transform; t is not null && t.SceneObject != root; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        var path = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            path.Append(names[i]);
            if (i > 0)
            {
                path.Append('/');
            }
        }

        return path.ToString();
    }
}
