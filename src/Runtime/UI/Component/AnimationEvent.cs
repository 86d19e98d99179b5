using Moonhost.Engine.Objects;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>Hands the status text of an animation's events to one script listener.</summary>
[LuaExport]
public class AnimationEvent : Behaviour
{
    private Action<string>? _callback;

    [LuaExport]
    public void AddListener(Action<string> callback) => _callback = callback;

    /// <summary>Called by the animation's events.</summary>
    public void PlayEventCallback(string status) => _callback?.Invoke(status);
}
