using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Widgets;

namespace Script.UI.Component;

/// <summary>Sets its button to a fixed scale while pressed, in place of the button's own transition.</summary>
public class ButtonScaleAnim : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    internal const string NoButtonError = "必须有 Button 组件，才能使用 ButtonScaleAnim 脚本！";

    // 0.9 on every axis: a template that leaves the scale out must not make the button vanish while pressed.
    public float pressScaleX = 0.9f;
    public float pressScaleY = 0.9f;
    public float pressScaleZ = 0.9f;

    [TemplateIgnore]
    public Button? btn;

    [TemplateIgnore]
    public Vector3 originScale;

    public void OnPointerDown(PointerEvent eventData) => Transform.LocalScale = new Vector3(pressScaleX, pressScaleY, pressScaleZ);

    public void OnPointerUp(PointerEvent eventData) => Transform.LocalScale = originScale;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        if (btn is null)
        {
            EngineConsole.LogError(NoButtonError);
        }
        else
        {
            btn.Transition = Transition.None;
        }

        originScale = Transform.LocalScale;
    }
}
