/*
 * Turns left clicks and submits into one OnClick event. Both handlers go through Press, which
 * ignores them while the button is inactive or not interactable, so listeners need not check that
 * themselves.
 */
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.UI.Widgets;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public EngineEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left) Press();
    }

    public virtual void OnSubmit(UIEvent eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
