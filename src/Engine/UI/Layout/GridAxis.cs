/*
 * Names two axes by fixed numbers; an unset value means Horizontal.
 */
namespace Moonhost.Engine.UI;

public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}
