/*
 * Keeps a list of toggles that register and unregister themselves as they are enabled and
 * disabled. A toggle that turns on calls NotifyToggleOn, which switches the others off through
 * ForceOff; that call comes back into Toggle.Set, which consults AllowSwitchOff here.
 */
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.UI.Widgets;

/// <summary>Keeps at most one of its toggles on; unless switching off is allowed, exactly one once any is on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Walks a copy, because a listener may disable a toggle and so change the list in
        // mid-loop.
        foreach (var other in _toggles.ToArray())
        {
            if (other == toggle || !other.IsOn) continue;
            if (sendCallback) ForceOff(other, true);
            else ForceOff(other, false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);

    /// <summary>
    /// Evaluated lazily over the live list, so registering or unregistering while enumerating it
    /// throws.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => _toggles.Find(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray()) ForceOff(t, sendCallback);
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    /// <summary>Turns the first toggle on when switching off is not allowed and none is.</summary>
    public void EnsureValidState()
    {
        // The first in registration order is chosen, and its value event is raised.
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }

    internal bool AnyOtherTogglesOn(Toggle except) => _toggles.Exists(t => t != except && t.IsOn);

    internal void Register(Toggle toggle)
    {
        // A toggle can register both when its group is assigned and when it is enabled; it must be
        // listed once.
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    private void ForceOff(Toggle toggle, bool sendCallback)
    {
        // AllowSwitchOff is raised only for this call and restored even if a listener throws,
        // otherwise Toggle.Set could refuse the change.
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            if (sendCallback) toggle.IsOn = false;
            else toggle.SetIsOnWithoutNotify(false);
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    protected override void Start() => EnsureValidState();
}
