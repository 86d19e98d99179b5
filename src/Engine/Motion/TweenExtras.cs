using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Motion;

/// <summary>
/// What most tweens never set: ids, a curve, a parent sequence, callbacks and a target that is
/// not an engine object. Kept apart so a plain tween stays small enough to run a hundred
/// thousand of them a frame without dragging this through the cache.
/// </summary>
internal sealed class TweenExtras
{
    public object? OtherTarget;
    public int? IntId;
    public string? StringId;
    public AnimationData? EaseCurve;
    public TweenSequence? Parent;
    public Action? StartCallback;
    public Action? UpdateCallback;
    public Action? StepCompleteCallback;
    public Action? CompleteCallback;
    public Action? KillCallback;

    public void Clear()
    {
        OtherTarget = null;
        IntId = null;
        StringId = null;
        EaseCurve = null;
        Parent = null;
        StartCallback = UpdateCallback = StepCompleteCallback = CompleteCallback = KillCallback = null;
    }
}
