using Moonhost.Engine;
using Moonhost.Engine.Objects;

namespace Localization;

/// <summary>
/// What a localized component remembers of its key: the text the key gave when it was last
/// shown, so a switch can tell it from a text set directly, and the loop's texts it joined.
/// </summary>
internal sealed class KeyedText
{
    private string? shown;
    private LocalizedTexts? joined;

    /// <summary>The key's text <paramref name="text"/> is shown; the component then follows every load.</summary>
    public void FromKey(ILocalizedText component, SceneObject owner, string text)
    {
        shown = text;
        joined ??= LocalizedTexts.Join(component, owner);
    }

    /// <summary>A text set directly is shown; a load leaves it.</summary>
    public void Direct() => shown = null;

    /// <summary>Whether <paramref name="current"/> is still the text the key gave.</summary>
    public bool StillShows(string current) => shown is not null && shown == current;

    /// <summary>The component is destroyed.</summary>
    public void Leave(ILocalizedText component)
    {
        joined?.Remove(component);
        joined = null;
    }
}
