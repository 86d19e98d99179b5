/*
 * Moves the full settings of an AuthoredTween to and from a per-shape set. AdaptBase calls
 * ApplyConfig when the adapter registers, when the shape flips and from the editor operations; a
 * resize that keeps the shape does not reach it, so a running tween survives that. CopyProperty is
 * the mirror image, used when a set is captured. The two methods and DOTweenAnimationConfig must
 * list the same settings.
 */
using Moonhost.Engine.Motion;

namespace ScreenAdapt;

/// <summary>
/// Gives an authored tween another set of settings per shape. The tween it was running is
/// rewound (its delay too) and killed without completing, so the old shape's animation leaves
/// nothing half-done; the next play builds from the new settings.
/// </summary>
public sealed class DOTweenAnimationAdapt : AdaptBase<DOTweenAnimationConfig, AuthoredTween>
{
    public override void ApplyConfig(DOTweenAnimationConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } tween)
            return;
        // Every setting is written, whatever the animation type, because one left out would keep
        // the other shape's value: with a duration of 1 in landscape and 2 in portrait, skipping
        // Duration would play portrait at 1.
        tween.TargetIsSelf = config.targetIsSelf;
        tween.TargetObject = config.targetGO;
        tween.TweenTargetIsTargetObject = config.tweenTargetIsTargetGO;
        tween.AnimationType = config.animationType;
        tween.AutoPlay = config.autoPlay;
        tween.AutoKill = config.autoKill;
        tween.Delay = config.delay;
        tween.Duration = config.duration;
        tween.EaseType = config.easeType;
        tween.EaseCurve = config.easeCurve;
        tween.LoopType = config.loopType;
        tween.Loops = config.loops;
        tween.Id = config.id;
        tween.IsRelative = config.isRelative;
        tween.IsFrom = config.isFrom;
        tween.Target = config.target;
        tween.UseTargetAsV3 = config.useTargetAsV3;
        tween.EndValueFloat = config.endValueFloat;
        tween.EndValueV3 = config.endValueV3;
        tween.EndValueV2 = config.endValueV2;
        tween.EndValueColor = config.endValueColor;
        tween.EndValueString = config.endValueString;
        tween.EndValueRect = config.endValueRect;
        tween.EndValueTransform = config.endValueTransform;
        tween.OptionalBool0 = config.optionalBool0;
        tween.OptionalFloat0 = config.optionalFloat0;
        tween.OptionalInt0 = config.optionalInt0;
        tween.OptionalRotationMode = config.optionalRotationMode;
        tween.OptionalScrambleMode = config.optionalScrambleMode;
        tween.OptionalString = config.optionalString;
        // Rewind has to come before Kill, as it acts on the running tween that Kill then ends.
        // This also happens on registration, when the set for the present shape is first applied.
        tween.Rewind(includeDelay: true);
        tween.Kill(complete: false);
    }

    /// <summary>
    /// Only reads the tween, so capturing does not stop or rewind it. When the component is missing
    /// the set keeps what it held, which for a newly made set is the defaults of
    /// DOTweenAnimationConfig.
    /// </summary>
    public override void CopyProperty(DOTweenAnimationConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } tween)
            return;
        config.targetIsSelf = tween.TargetIsSelf;
        // Object settings such as this one and the target are stored as references, so the set
        // points at the same scene objects as the tween.
        config.targetGO = tween.TargetObject;
        config.tweenTargetIsTargetGO = tween.TweenTargetIsTargetObject;
        config.animationType = tween.AnimationType;
        config.autoPlay = tween.AutoPlay;
        config.autoKill = tween.AutoKill;
        config.delay = tween.Delay;
        config.duration = tween.Duration;
        config.easeType = tween.EaseType;
        config.easeCurve = tween.EaseCurve;
        config.loopType = tween.LoopType;
        config.loops = tween.Loops;
        config.id = tween.Id;
        config.isRelative = tween.IsRelative;
        config.isFrom = tween.IsFrom;
        config.target = tween.Target;
        config.useTargetAsV3 = tween.UseTargetAsV3;
        config.endValueFloat = tween.EndValueFloat;
        config.endValueV3 = tween.EndValueV3;
        config.endValueV2 = tween.EndValueV2;
        config.endValueColor = tween.EndValueColor;
        config.endValueString = tween.EndValueString;
        config.endValueRect = tween.EndValueRect;
        config.endValueTransform = tween.EndValueTransform;
        config.optionalBool0 = tween.OptionalBool0;
        config.optionalFloat0 = tween.OptionalFloat0;
        config.optionalInt0 = tween.OptionalInt0;
        config.optionalRotationMode = tween.OptionalRotationMode;
        config.optionalScrambleMode = tween.OptionalScrambleMode;
        config.optionalString = tween.OptionalString;
    }
}
