/*
 * Holds an on/off state that clicks and submits reach through Flip and code reaches through IsOn
 * or SetIsOnWithoutNotify, all ending in Set. Set asks the group whether switching off is allowed,
 * stores the state, has the group turn the others off, then updates the graphic and raises the
 * event. The toggle is registered with its group only while active and enabled.
 */
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.UI.Widgets;

/// <summary>
/// An on/off switch: a click or submit flips it, its check-mark graphic shows when on, and in a
/// group turning one on turns the others off (switching the last one off only where the
/// group allows it).
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;

    public Graphic? Graphic { get; set { field = value; UpdateGraphic(); } }

    public ToggleGroup? Group
    {
        get => field;
        set
        {
            field?.Unregister(this);
            field = value;
            // A toggle that is not active joins later, in OnEnable.
            if (value is not null && IsActiveAndEnabled) value.Register(this);
            if (value is not null && _isOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public EngineEvent<bool> OnValueChanged { get; set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public virtual void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(UIEvent eventData) => Flip();

    private void Flip()
    {
        // Guards user input only; assigning IsOn from code works on a toggle that is not
        // interactable.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        var group = Group;
        // Refuses to switch off the last toggle on in an active group. ToggleGroup.ForceOff lifts
        // AllowSwitchOff for a moment to get past this test.
        if (!value && group is { IsActiveAndEnabled: true } && !group.AllowSwitchOff && !group.AnyOtherTogglesOn(this) && IsActiveAndEnabled)
            return;
        // Stored before the group is told, so listeners of the toggles being turned off already
        // see this one on.
        _isOn = value;
        if (value && group is not null && IsActiveAndEnabled) group.NotifyToggleOn(this, sendCallback);
        UpdateGraphic();
        if (sendCallback) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        // Only alpha changes, which keeps the graphic's own colour.
        if (Graphic is { } g && g.Owner is not null) g.TintColor = g.TintColor with { A = _isOn ? 1f : 0f };
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Group?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        Group?.Unregister(this);
        base.OnDisable();
    }
}
