/*
 * Applies a set's local position, angles and scale to the object's Transform, and captures them
 * again in CopyProperty. All values are relative to the parent.
 */
using Moonhost.Engine.Transforms;

namespace ScreenAdapt;

/// <summary>Moves, turns and scales its object per shape, and can show or hide it.</summary>
public sealed class TransformAdapt : AdaptBase<TransformAdaptConfig, Transform>
{
    public override void ApplyConfig(TransformAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } transform)
            return;
        // With useIsActive off, the object's shown state is left alone, though CopyProperty still
        // records it in isActive.
        if (config.useIsActive)
            SceneObject.SetActive(config.isActive);
        transform.LocalPosition = config.localPosition;
        transform.LocalEulerAngles = config.localEulerAngles;
        transform.LocalScale = config.localScale;
    }

    public override void CopyProperty(TransformAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } transform)
            return;
        config.isActive = SceneObject.ActiveSelf;
        config.localPosition = transform.LocalPosition;
        config.localEulerAngles = transform.LocalEulerAngles;
        config.localScale = transform.LocalScale;
    }
}
