namespace Moonhost.Engine.UI;

public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}
