namespace Moonhost.Engine.UI.Events;

/// <summary>Where a navigation key points; <see cref="None"/> when none was pressed.</summary>
public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}
