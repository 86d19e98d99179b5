using Moonhost.Engine.Objects;

namespace ScreenAdapt;

/// <summary>Fires a wired event with the shape's text whenever the shape is applied.</summary>
public sealed class CallbackAdapt : AdaptBase<CallbackAdaptConfig, Component>
{
    public override void ApplyConfig(CallbackAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is null)
            return;
        config.changeCallback?.Invoke(config.param);
    }
}
