/*
 * Picks the size component UIRect.SetSizeWithCurrentAnchors changes: Horizontal X, otherwise Y.
 */
namespace Moonhost.Engine.Transforms;

public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}
