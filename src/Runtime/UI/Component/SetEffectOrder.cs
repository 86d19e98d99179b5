using Moonhost.Engine.Objects;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>Puts every renderer of an effect, hidden ones included, at one sorting order.</summary>
[LuaExport]
public class SetEffectOrder : Behaviour
{
    public int order;

    [LuaExport]
    public void SetOrder()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            renderer.SortingOrder = order;
    }
}
