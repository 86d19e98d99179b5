/*
 * Awake finds the toggle and the animator, applies the toggle's present state and then listens for
 * changes. Without a toggle it stops there, and neither the objects nor the animator are touched.
 */
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Widgets;

namespace Script.UI.Component;

/// <summary>Shows its objects while its toggle is off and hides them while it is on, and tells the animator.</summary>
public class ToggleUnselect : Behaviour
{
    public static readonly int IsOn = Animator.StringToHash("IsOn");
    public static readonly int NotIsOn = Animator.StringToHash("NotIsOn");

    public Toggle? toggle;
    public List<SceneObject> unselectList = [];

    [TemplateIgnore]
    public Animator? animator;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        animator = GetComponent<Animator>();
        if (toggle is null)
        {
            return;
        }

        // The listener hears only later changes, so the starting state has to be applied by hand.
        ShowState(toggle.IsOn);
        toggle.OnValueChanged.AddListener(ShowState);
    }

    private void ShowState(bool isOn)
    {
        foreach (var go in unselectList)
        {
            if (go is { IsDestroyed: false })
            {
                go.SetActive(!isOn);
            }
        }

        // Each call sets one trigger, IsOn or NotIsOn, and none when there is no animator.
        animator?.SetTrigger(isOn ? IsOn : NotIsOn);
    }
}
