using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Widgets;

/// <summary>The tints of a selectable's five states, a multiplier over them and how long a change fades.</summary>
public struct ColorBlock()
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier = 1f;
    public float FadeDuration = 0.1f;

    public static ColorBlock Default => new();
}
