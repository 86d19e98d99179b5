using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Widgets;

/// <summary>The sprites a selectable swaps to in its states; the image's own sprite is the normal one.</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}
