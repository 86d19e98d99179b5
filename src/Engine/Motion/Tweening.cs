/*
 * Forwards the making of tweens and sequences to the manager of whichever loop is current, so
 * callers need no loop at hand. Nothing here sets a target, unlike the component shortcuts; chain
 * SetTarget when a tween must be found by one.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;

namespace Moonhost.Engine.Motion;

/// <summary>Makes tweens on the current loop's manager (the one stepping on this thread).</summary>
public static class Tweening
{
    /// <summary>
    /// Looked up on every call rather than kept, so it follows the loop that is current at that
    /// moment.
    /// </summary>
    public static TweenManager Manager => EngineLoop.Current.Tweens;

    /// <summary>
    /// The getter supplies the start when the tween first plays, not here, unless From reads it
    /// sooner.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tweener<long> To(Func<long> getter, Action<long> setter, long end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Manager.To(getter, setter, end, duration);

    public static TweenSequence Sequence() => Manager.Sequence();
}
