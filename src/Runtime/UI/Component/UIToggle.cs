using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Lua.Export;
using Script.Util;

namespace Script.UI.Component;

/// <summary>
/// A toggle that shows one object while on and another while off (and tells its animator), and
/// lets a script refuse a change. The decorations are the whole look: a check-mark graphic left
/// in a template is reported and dropped.
/// </summary>
[LuaExport]
public class UIToggle : Toggle
{
    internal const string GraphicError = "的UIToggle组件的Graphic不为空,请检查然后置空!";

    public static readonly int trigger_IsOn = Animator.StringToHash("IsOn");
    public static readonly int trigger_NotIsOn = Animator.StringToHash("NotIsOn");

    public SceneObject? unselectObj;
    public SceneObject? selectObj;
    public Transition uiToggleTransition;

    [TemplateIgnore]
    public Animator? animator;

    /// <summary>Answers true for a new value the script refuses.</summary>
    [TemplateIgnore]
    public Func<bool, bool>? customOnValueChanged;

    /// <summary>Sets the state without events and shows it.</summary>
    [LuaExport]
    public override void SetIsOnWithoutNotify(bool isOn)
    {
        base.SetIsOnWithoutNotify(isOn);
        ShowState(IsOn);
    }

    /// <summary>Sets the veto: <paramref name="func"/> answers true for a value that must not be taken.</summary>
    [LuaExport]
    public void AddListener(Func<bool, bool>? func) => customOnValueChanged = func;

    protected override void Awake()
    {
        base.Awake();
        animator = GetComponent<Animator>();
        SetIsOnWithoutNotify(IsOn);
        if (Graphic is not null)
        {
            EngineConsole.LogError(UIUtil.GetGameObjectPath(SceneObject) + GraphicError);
            Graphic = null;
        }

        Transition = uiToggleTransition;
        OnValueChanged.AddListener(OnToggleChanged);
    }

    private void OnToggleChanged(bool isOn)
    {
        if (customOnValueChanged is { } veto && veto(isOn))
        {
            base.SetIsOnWithoutNotify(!isOn);
            return;
        }

        ShowState(isOn);
    }

    private void ShowState(bool isOn)
    {
        unselectObj?.SetActive(!isOn);
        selectObj?.SetActive(isOn);
        animator?.SetTrigger(isOn ? trigger_IsOn : trigger_NotIsOn);
    }
}
