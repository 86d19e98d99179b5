using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Typography;
using Moonhost.Engine.UI.Widgets;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Tweens of the usual properties of transforms, UI rects, graphics, canvas groups, cameras and
/// sliders. Each targets its component, so completing or killing by target finds it; the plain
/// properties go through shared accessors, so such a tween costs no closure.
/// </summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Make(t, TweenAccessors.LocalPosition, end, duration);

    public static Tweener<float> TweenLocalPositionX(this Transform t, float end, float duration) =>
        Make(t, TweenAccessors.LocalPositionX, end, duration);

    public static Tweener<float> TweenLocalPositionY(this Transform t, float end, float duration) =>
        Make(t, TweenAccessors.LocalPositionY, end, duration);

    public static Tweener<float> TweenLocalPositionZ(this Transform t, float end, float duration) =>
        Make(t, TweenAccessors.LocalPositionZ, end, duration);

    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Make(t, TweenAccessors.Position, end, duration);

    public static Tweener<float> TweenPositionX(this Transform t, float end, float duration) =>
        Make(t, TweenAccessors.PositionX, end, duration);

    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration) =>
        Make(t, TweenAccessors.PositionY, end, duration);

    public static Tweener<float> TweenPositionZ(this Transform t, float end, float duration) =>
        Make(t, TweenAccessors.PositionZ, end, duration);

    /// <summary>Angles in degrees, tweened as numbers: 0 to 360 is a whole turn.</summary>
    public static Tweener<Vector3> TweenLocalEulerAngles(this Transform t, Vector3 end, float duration)
    {
        // Reading the angles back from the rotation would fold them into one turn; keep our own.
        var angles = t.LocalEulerAngles;
        return Make(t, () => angles, v => t.LocalEulerAngles = angles = v, end, duration);
    }

    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Make(t, TweenAccessors.LocalRotation, end, duration);

    public static Tweener<Vector3> TweenLocalScale(this Transform t, Vector3 end, float duration) =>
        Make(t, TweenAccessors.LocalScale, end, duration);

    public static Tweener<Vector3> TweenLocalScale(this Transform t, float end, float duration) =>
        t.TweenLocalScale(new Vector3(end), duration);

    public static Tweener<float> TweenLocalScaleX(this Transform t, float end, float duration) =>
        Make(t, TweenAccessors.LocalScaleX, end, duration);

    public static Tweener<float> TweenLocalScaleY(this Transform t, float end, float duration) =>
        Make(t, TweenAccessors.LocalScaleY, end, duration);

    public static Tweener<float> TweenLocalScaleZ(this Transform t, float end, float duration) =>
        Make(t, TweenAccessors.LocalScaleZ, end, duration);

    /// <summary>
    /// Moves along a Catmull-Rom curve from the current position through <paramref name="waypoints"/>
    /// at constant speed (world position, or local with <paramref name="local"/>).
    /// </summary>
    public static Tweener<float> TweenPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, int resolution = 10, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0)
            throw new ArgumentException("a path needs a waypoint", nameof(waypoints));
        CatmullRomPath? path = null;
        var progress = 0f;
        return Make(t, () => progress, p =>
        {
            progress = p;
            path ??= new CatmullRomPath([local ? t.LocalPosition : t.Position, .. waypoints], resolution);
            var point = path.Evaluate(p);
            if (local)
                t.LocalPosition = point;
            else
                t.Position = point;
        }, 1f, duration);
    }

    public static Tweener<Vector2> TweenAnchoredPosition(this UIRect r, Vector2 end, float duration) =>
        Make(r, TweenAccessors.AnchoredPosition, end, duration);

    public static Tweener<float> TweenAnchoredPositionX(this UIRect r, float end, float duration) =>
        Make(r, TweenAccessors.AnchoredPositionX, end, duration);

    public static Tweener<float> TweenAnchoredPositionY(this UIRect r, float end, float duration) =>
        Make(r, TweenAccessors.AnchoredPositionY, end, duration);

    public static Tweener<Vector2> TweenSizeDelta(this UIRect r, Vector2 end, float duration) =>
        Make(r, TweenAccessors.SizeDelta, end, duration);

    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Make(g, TweenAccessors.GraphicAlpha, end, duration);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Make(g, TweenAccessors.GraphicColor, end, duration);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Make(group, TweenAccessors.GroupAlpha, end, duration);

    public static Tweener<float> TweenFieldOfView(this Camera camera, float end, float duration) =>
        Make(camera, TweenAccessors.FieldOfView, end, duration);

    /// <summary>With <paramref name="snapping"/> the slider only ever shows whole values.</summary>
    public static Tweener<float> TweenValue(this Slider slider, float end, float duration, bool snapping = false) =>
        Make(slider, snapping ? TweenAccessors.SnappedSliderValue : TweenAccessors.SliderValue, end, duration);

    /// <summary>
    /// Types <paramref name="end"/> into the text. With rich text, tags appear whole and do not
    /// count as typed characters. The untyped rest shows the old text, nothing when
    /// <paramref name="clearStart"/> is on, or random characters of the scramble kind.
    /// </summary>
    public static Tweener<float> TweenText(this TextGraphic text, string end, float duration, bool richText = true,
        ScrambleMode scramble = ScrambleMode.None, string? scrambleChars = null, bool clearStart = false)
    {
        var typing = new TextTyping(text.Content, end ?? string.Empty, richText, scramble, scrambleChars, clearStart);
        var progress = 0f;
        return Make(text, () => progress, p =>
        {
            progress = p;
            if (typing.Show(p) is { } shown)
                text.Content = shown;
        }, 1f, duration);
    }

    private static Tweener<T> Make<T>(EngineObject target, Func<T> getter, Action<T> setter, T end, float duration) where T : struct =>
        ManagerOf(target).To(getter, setter, end, duration).SetTarget(target);

    private static Tweener<T> Make<T>(EngineObject target, TweenAccessor<T> accessor, T end, float duration) where T : struct =>
        ManagerOf(target).To(accessor, target, end, duration).SetTarget(target);

    private static TweenManager ManagerOf(EngineObject target) =>
        (target is Component { Owner: { } owner } ? owner.Loop : EngineLoop.Current).Tweens;
}
