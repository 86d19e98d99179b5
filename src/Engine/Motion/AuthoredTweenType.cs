/*
 * Picks the tween AuthoredTween.CreateTween builds; None gives null without the warning other
 * unmatched values log.
 */
namespace Moonhost.Engine.Motion;

/// <summary>What an <see cref="AuthoredTween"/> animates.</summary>
public enum AuthoredTweenType
{
    None = 0,
    Move = 1,
    LocalMove = 2,
    Rotate = 3,
    LocalRotate = 4,
    Scale = 5,
    Color = 6,
    Fade = 7,
    Text = 8,
    UIAnchors = 9,
    UIWidthHeight = 10,
}
