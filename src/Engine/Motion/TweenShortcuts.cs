using System.Numerics;
using Moonhost.Engine.UI;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Tweens of the usual properties of transforms, UI rects, graphics, canvas groups, cameras and
/// sliders. Each targets its component, so completing or killing by target finds it.
/// </summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Make(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration);

    public static Tweener<float> TweenLocalPositionX(this Transform t, float end, float duration) =>
        Make(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);

    public static Tweener<float> TweenLocalPositionY(this Transform t, float end, float duration) =>
        Make(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);

    public static Tweener<float> TweenLocalPositionZ(this Transform t, float end, float duration) =>
        Make(t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration);

    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Make(t, () => t.Position, v => t.Position = v, end, duration);

    public static Tweener<float> TweenPositionX(this Transform t, float end, float duration) =>
        Make(t, () => t.Position.X, v => t.Position = t.Position with { X = v }, end, duration);

    public static Tweener<float> TweenPositionY(this Transform t, float end, float duration) =>
        Make(t, () => t.Position.Y, v => t.Position = t.Position with { Y = v }, end, duration);

    public static Tweener<float> TweenPositionZ(this Transform t, float end, float duration) =>
        Make(t, () => t.Position.Z, v => t.Position = t.Position with { Z = v }, end, duration);

    /// <summary>Angles in degrees, tweened as numbers: 0 to 360 is a whole turn.</summary>
    public static Tweener<Vector3> TweenLocalEulerAngles(this Transform t, Vector3 end, float duration)
    {
        // Reading the angles back from the rotation would fold them into one turn; keep our own.
        var angles = t.LocalEulerAngles;
        return Make(t, () => angles, v => t.LocalEulerAngles = angles = v, end, duration);
    }

    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Make(t, () => t.LocalRotation, v => t.LocalRotation = v, end, duration);

    public static Tweener<Vector3> TweenLocalScale(this Transform t, Vector3 end, float duration) =>
        Make(t, () => t.LocalScale, v => t.LocalScale = v, end, duration);

    public static Tweener<Vector3> TweenLocalScale(this Transform t, float end, float duration) =>
        t.TweenLocalScale(new Vector3(end), duration);

    public static Tweener<float> TweenLocalScaleX(this Transform t, float end, float duration) =>
        Make(t, () => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration);

    public static Tweener<float> TweenLocalScaleY(this Transform t, float end, float duration) =>
        Make(t, () => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration);

    public static Tweener<float> TweenLocalScaleZ(this Transform t, float end, float duration) =>
        Make(t, () => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, end, duration);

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
        Make(r, () => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration);

    public static Tweener<float> TweenAnchoredPositionX(this UIRect r, float end, float duration) =>
        Make(r, () => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, end, duration);

    public static Tweener<float> TweenAnchoredPositionY(this UIRect r, float end, float duration) =>
        Make(r, () => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, end, duration);

    public static Tweener<Vector2> TweenSizeDelta(this UIRect r, Vector2 end, float duration) =>
        Make(r, () => r.SizeDelta, v => r.SizeDelta = v, end, duration);

    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Make(g, () => g.Color.A, v => g.Color = g.Color with { A = v }, end, duration);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Make(g, () => g.Color, v => g.Color = v, end, duration);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Make(group, () => group.Alpha, v => group.Alpha = v, end, duration);

    public static Tweener<float> TweenFieldOfView(this Camera camera, float end, float duration) =>
        Make(camera, () => camera.FieldOfView, v => camera.FieldOfView = v, end, duration);

    /// <summary>With <paramref name="snapping"/> the slider only ever shows whole values.</summary>
    public static Tweener<float> TweenValue(this Slider slider, float end, float duration, bool snapping = false) =>
        Make(slider, () => slider.Value, v => slider.Value = snapping ? MathF.Round(v) : v, end, duration);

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

    private static Tweener<T> Make<T>(EngineObject target, Func<T> getter, Action<T> setter, T end, float duration) where T : struct
    {
        var loop = target is Component { Owner: { } owner } ? owner.Loop : EngineLoop.Current;
        return loop.Tweens.To(getter, setter, end, duration).SetTarget(target);
    }
}
