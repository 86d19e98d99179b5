using System.Numerics;

namespace Moonhost.Engine.UI.Events;

/// <summary>A navigation step (an arrow key) sent to the selected object.</summary>
public sealed class AxisEvent(EventSystem? eventSystem, MoveDirection moveDir) : UIEvent(eventSystem)
{
    public MoveDirection MoveDir { get; } = moveDir;

    /// <summary>The step as a unit vector, y up.</summary>
    public Vector2 MoveVector => MoveDir switch
    {
        MoveDirection.Left => -Vector2.UnitX,
        MoveDirection.Right => Vector2.UnitX,
        MoveDirection.Up => Vector2.UnitY,
        MoveDirection.Down => -Vector2.UnitY,
        _ => Vector2.Zero,
    };
}
