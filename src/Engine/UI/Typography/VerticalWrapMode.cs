/*
 * Chooses whether lines past the box's height are dropped or kept.
 */
namespace Moonhost.Engine.UI.Typography;

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
