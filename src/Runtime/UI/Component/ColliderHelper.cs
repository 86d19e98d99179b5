using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Templates;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>Relays the trigger volume's enter, stay and exit to one script callback with the phase's name.</summary>
[LuaExport]
public class ColliderHelper : Behaviour, ITriggerHandler
{
    [LuaExport]
    [TemplateIgnore]
    public Action<Collider, string>? onTrigger { get; set; }

    public void OnTriggerEnter(Collider other) => onTrigger?.Invoke(other, "Enter");

    public void OnTriggerStay(Collider other) => onTrigger?.Invoke(other, "Stay");

    public void OnTriggerExit(Collider other) => onTrigger?.Invoke(other, "Exit");
}
