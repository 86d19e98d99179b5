/*
 * Selects how Selectable.DoStateTransition shows a state; None changes nothing.
 */
namespace Moonhost.Engine.UI.Widgets;

public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}
