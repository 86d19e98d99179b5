using Moonhost.Engine.UI.Widgets;
using Moonhost.Lua.Export;
using Scripting;

namespace Script.UI.Component;

/// <summary>
/// Turns its child toggles into tabs: the one turned on is reported with its sibling index, with
/// the switch sound. While enabled one tab is always on. A child without a group of its own joins
/// this one.
/// </summary>
[LuaExport]
public class UIToggleGroup : ToggleGroup
{
    public const string ToggleSoundPath = "ui_sound_effect/switch_tag";

    /// <summary>The tab turned on: its sibling index and its toggle.</summary>
    public event Action<int, Toggle>? OnChange;

    /// <summary>Adds an <see cref="OnChange"/> handler.</summary>
    [LuaExport]
    public void AddOnChange(Action<int, Toggle> handler) => OnChange += handler;

    [LuaExport]
    public void RemoveAllListeners() => OnChange = null;

    /// <summary>Forbids switching all off and answers the tab that is on.</summary>
    [LuaExport]
    public Toggle? Active()
    {
        AllowSwitchOff = false;
        return GetFirstActiveToggle();
    }

    /// <summary>Turns the tab at <paramref name="sibling"/> on and reports it as a change.</summary>
    [LuaExport]
    public void Select(int sibling)
    {
        if (sibling < 0 || sibling >= Transform.ChildCount || Transform.GetChild(sibling).SceneObject.GetComponent<Toggle>() is not { } toggle)
        {
            return;
        }

        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.Invoke(true);
    }

    public virtual void DoOnChange(int sibling, Toggle? newActive)
    {
        if (XLuaMgr.GetEnv() is not null)
        {
            XLuaMgr.PlayAudio(ToggleSoundPath);
        }

        if (IsActiveAndEnabled && newActive is not null)
        {
            OnChange?.Invoke(sibling, newActive);
        }
    }

    protected override void Awake()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<Toggle>() is not { } toggle)
            {
                continue;
            }

            toggle.Group ??= this;
            toggle.OnValueChanged.AddListener(isOn => OnToggleChanged(toggle, isOn));
        }
    }

    protected override void OnEnable() => AllowSwitchOff = false;

    protected override void OnDisable() => AllowSwitchOff = true;

    private void OnToggleChanged(Toggle toggle, bool isOn)
    {
        // A UIToggle drops its check mark at wake-up; its decorations do the showing instead.
        if (SceneObject.ActiveInHierarchy && toggle.Graphic is { IsDestroyed: false } mark)
        {
            mark.SceneObject.SetActive(isOn);
        }

        if (isOn)
        {
            DoOnChange(toggle.Transform.GetSiblingIndex(), Active());
        }
    }
}
