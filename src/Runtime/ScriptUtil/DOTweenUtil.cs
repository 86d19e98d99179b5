using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.UI.Widgets;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>
/// One-call tweens for scripts. Each returns the tween it made; a callback runs on completion
/// unless its name says otherwise. Ease numbers are the engine's ease list.
/// </summary>
[LuaExport]
public static class DOTweenUtil
{
    // Slider tweens are killed by id from scripts; one counter keeps two sliders' ids apart.
    private static int _sliderIds;

    /// <summary>Whether tweens made from now on run on unscaled time.</summary>
    [LuaExport]
    public static void SetDefaultTimeScaleIndependent(bool defaultValue) => EngineLoop.Current.Tweens.DefaultIgnoreTimeScale = defaultValue;

    /// <summary>Types <paramref name="endValue"/> into the text, emptied first with <paramref name="clearStartText"/>.</summary>
    [LuaExport]
    public static Tween DOText(TextGraphic txt, string endValue, float duration, Action? callback = null, bool clearStartText = false,
        bool richTextEnabled = true, int scrambleMode = 0, string? scrambleChars = null)
    {
        ArgumentNullException.ThrowIfNull(txt);
        return txt.TweenText(endValue, duration, richTextEnabled, (ScrambleMode)scrambleMode, scrambleChars, clearStartText).OnComplete(callback);
    }

    /// <summary>Completes the text's tweens; returns how many.</summary>
    [LuaExport]
    public static int DOComplete(TextGraphic txt, bool richTextEnabled = true)
    {
        ArgumentNullException.ThrowIfNull(txt);
        return txt.SceneObject.Loop.Tweens.Complete(txt);
    }

    [LuaExport]
    public static Tween DOLocalMove(SceneObject go, Vector3 endPos, float duration, Action? callback = null) =>
        TransformOf(go).TweenLocalPosition(endPos, duration).OnComplete(callback);

    /// <summary>As the vector form, with a linear ease.</summary>
    [LuaExport]
    public static Tween DOLocalMove(SceneObject go, float x, float y, float z, float duration, Action? callback = null) =>
        TransformOf(go).TweenLocalPosition(new Vector3(x, y, z), duration).SetEase(EaseType.Linear).OnComplete(callback);

    /// <summary><paramref name="callback"/> on every update, <paramref name="finishCallback"/> at the end; in-out-sine.</summary>
    [LuaExport]
    public static Tween DOLocalMoveUpdate(SceneObject go, float x, float y, float z, float duration, Action? callback, Action? finishCallback = null) =>
        TransformOf(go).TweenLocalPosition(new Vector3(x, y, z), duration).SetEase(EaseType.InOutSine).OnUpdate(callback).OnComplete(finishCallback);

    [LuaExport]
    public static Tween DOLocalMoveX(SceneObject go, float endX, float duration, Action? callback = null) =>
        TransformOf(go).TweenLocalPositionX(endX, duration).OnComplete(callback);

    [LuaExport]
    public static Tween DOLocalMoveY(SceneObject go, float endY, float duration, Action? callback = null) =>
        TransformOf(go).TweenLocalPositionY(endY, duration).OnComplete(callback);

    [LuaExport]
    public static Tween DOLocalMoveZ(SceneObject go, float endZ, float duration, Action? callback = null) =>
        TransformOf(go).TweenLocalPositionZ(endZ, duration).OnComplete(callback);

    /// <summary>Local rotation angles in degrees.</summary>
    [LuaExport]
    public static Tween DORotate(SceneObject go, Vector3 endRotation, float duration) =>
        TransformOf(go).TweenLocalEulerAngles(endRotation, duration);

    /// <summary>World position, linear.</summary>
    [LuaExport]
    public static Tween DOMove(SceneObject go, Vector3 end, float duration, Action? callback = null) =>
        TransformOf(go).TweenPosition(end, duration).SetEase(EaseType.Linear).OnComplete(callback);

    [LuaExport]
    public static Tween DOMove(SceneObject go, Vector3 end, float duration, int ease, Action? callback = null) =>
        TransformOf(go).TweenPosition(end, duration).SetEase(ease).OnComplete(callback);

    [LuaExport]
    public static Tween DOMove(SceneObject go, Vector3 end, float duration, AnimationData ease, Action? callback = null) =>
        TransformOf(go).TweenPosition(end, duration).SetEase(ease).OnComplete(callback);

    /// <summary>Along a Catmull-Rom curve from here through a point down and to the left of here to the end, eased by <paramref name="curve"/>.</summary>
    [LuaExport]
    public static Tween DOPath(SceneObject go, float endX, float endY, float endZ, float duration, AnimationData curve, Action? callback = null)
    {
        var t = TransformOf(go);
        Vector3[] waypoints = [t.Position + new Vector3(-1, -1, 0), new Vector3(endX, endY, endZ)];
        return t.TweenPath(waypoints, duration, resolution: 10).SetEase(curve).OnComplete(callback);
    }

    /// <summary>Uniform local scale; <paramref name="updateCallback"/> on every update.</summary>
    [LuaExport]
    public static Tween DOScale(SceneObject go, float endValue, float duration, Action? updateCallback = null) =>
        TransformOf(go).TweenLocalScale(endValue, duration).OnUpdate(updateCallback);

    /// <summary>Uniform local scale, kept alive after it completes so it can be played again.</summary>
    [LuaExport]
    public static Tween DOScaleR(SceneObject go, float endValue, float duration, Action? finishCallback = null) =>
        TransformOf(go).TweenLocalScale(endValue, duration).SetAutoKill(false).OnComplete(finishCallback);

    [LuaExport]
    public static Tween DOScaleR(Component component, float endValue, float duration, Action? Callback, int ease)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.TweenLocalScale(endValue, duration).SetEase(ease).OnComplete(Callback);
    }

    /// <summary>The alpha of a UI graphic.</summary>
    [LuaExport]
    public static Tween DOFade(Graphic image, float endValue, float duration, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        return image.TweenAlpha(endValue, duration).OnComplete(callback);
    }

    [LuaExport]
    public static Tween DoCameraFOV(Camera cam, float end, float duration, int ease, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(cam);
        return cam.TweenFieldOfView(end, duration).SetEase(ease).OnComplete(callback);
    }

    /// <summary>The slider's value; returns the tween's id for <see cref="KillTween"/>.</summary>
    [LuaExport]
    public static int DoSlider(Slider slider, float target, float duration, int ease, bool snapping, Action? completeCb = null)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var id = Interlocked.Increment(ref _sliderIds);
        slider.TweenValue(target, duration, snapping).SetEase(ease).SetId(id).OnComplete(completeCb);
        return id;
    }

    /// <summary>Kills the tweens with that id without completing them; returns how many.</summary>
    [LuaExport]
    public static int KillTween(int tweenId) => EngineLoop.Current.Tweens.KillById(tweenId);

    private static Moonhost.Engine.Transforms.Transform TransformOf(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Transform;
    }
}
