using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Events;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Core;

/// <summary>
/// Keeps the high frame rate while the object it sits on moves (its world x and y) and for a
/// second after each press on it or anything inside it. It watches presses without handling
/// them, so the buttons inside keep their presses, releases and clicks.
/// </summary>
[LuaExport]
public sealed class AdjustFrameRateByPos : Behaviour, IPointerPressObserver
{
    public readonly AdjustFrameRate afr = new();

    /// <summary>A touch on the object, for scripts that hear of one some other way.</summary>
    [LuaExport]
    public void OnPointerDown() => afr.OnClickDown();

    void IPointerPressObserver.OnPointerPressed(PointerEvent eventData) => OnPointerDown();

    protected override void Start() => afr.lastPosition = WorldXY;

    protected override void LateUpdate()
    {
        afr.SetCurrentPosition(WorldXY);
        afr.LateUpdate();
    }

    // Also runs on destroy and when a parent is deactivated, so no window outlives the object.
    protected override void OnDisable() => afr.OnDisable();

    private Vector2 WorldXY
    {
        get
        {
            var position = Transform.Position;
            return new Vector2(position.X, position.Y);
        }
    }
}
