/*
 * Names three match modes with explicit values; the default is MatchWidthOrHeight.
 */
namespace Moonhost.Engine.UI.Core;

public enum ScreenMatchMode
{
    MatchWidthOrHeight = 0,
    Expand = 1,
    Shrink = 2,
}
