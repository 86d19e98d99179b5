/*
 * Ties each property a tween shortcut can drive to the code that reads and writes it. A static
 * field holds a PropertyAccessor built over one of the private structs, whose static Get and Set
 * do the work; the structs serve only as type arguments and are not instantiated. The accessors
 * hold no subject, so many tweens can share one. The subject comes with each call and is cast to
 * the class named in the field's type arguments, so one of another class throws
 * InvalidCastException.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Widgets;

namespace Moonhost.Engine.Motion;

/// <summary>The properties the tween shortcuts drive, one shared accessor each.</summary>
internal static class TweenAccessors
{
    /// <summary>
    /// Writes all three components, so together with a single-axis tween on the same transform, the
    /// one that writes last decides that axis.
    /// </summary>
    public static readonly TweenAccessor<Vector3> LocalPosition = new PropertyAccessor<Transform, Vector3, LocalPositionProperty>();

    /// <summary>
    /// Drives one axis and carries the other two over, so X, Y and Z can run as separate tweens
    /// with their own durations and eases.
    /// </summary>
    public static readonly TweenAccessor<float> LocalPositionX = new PropertyAccessor<Transform, float, LocalPositionXProperty>();

    public static readonly TweenAccessor<float> LocalPositionY = new PropertyAccessor<Transform, float, LocalPositionYProperty>();

    public static readonly TweenAccessor<float> LocalPositionZ = new PropertyAccessor<Transform, float, LocalPositionZProperty>();

    /// <summary>
    /// Goes through Transform.Position for both reading and writing, so start and end values must
    /// be given in its terms, not in those of LocalPosition.
    /// </summary>
    public static readonly TweenAccessor<Vector3> Position = new PropertyAccessor<Transform, Vector3, PositionProperty>();

    public static readonly TweenAccessor<float> PositionX = new PropertyAccessor<Transform, float, PositionXProperty>();

    public static readonly TweenAccessor<float> PositionY = new PropertyAccessor<Transform, float, PositionYProperty>();

    public static readonly TweenAccessor<float> PositionZ = new PropertyAccessor<Transform, float, PositionZProperty>();

    /// <summary>
    /// Passes the quaternion through as given; blending between two rotations, and keeping the
    /// result normalized, is up to the tween that calls it.
    /// </summary>
    public static readonly TweenAccessor<Quaternion> LocalRotation = new PropertyAccessor<Transform, Quaternion, LocalRotationProperty>();

    /// <summary>
    /// Takes a separate value per axis, so an even scale needs a vector with three equal
    /// components.
    /// </summary>
    public static readonly TweenAccessor<Vector3> LocalScale = new PropertyAccessor<Transform, Vector3, LocalScaleProperty>();

    public static readonly TweenAccessor<float> LocalScaleX = new PropertyAccessor<Transform, float, LocalScaleXProperty>();

    public static readonly TweenAccessor<float> LocalScaleY = new PropertyAccessor<Transform, float, LocalScaleYProperty>();

    public static readonly TweenAccessor<float> LocalScaleZ = new PropertyAccessor<Transform, float, LocalScaleZProperty>();

    /// <summary>
    /// The UIRect accessors need the UIRect itself as subject; passing a Transform accessor's
    /// subject type here fails at the cast, not at compile time, because Get and Set take an
    /// object.
    /// </summary>
    public static readonly TweenAccessor<Vector2> AnchoredPosition = new PropertyAccessor<UIRect, Vector2, AnchoredPositionProperty>();

    public static readonly TweenAccessor<float> AnchoredPositionX = new PropertyAccessor<UIRect, float, AnchoredPositionXProperty>();

    public static readonly TweenAccessor<float> AnchoredPositionY = new PropertyAccessor<UIRect, float, AnchoredPositionYProperty>();

    public static readonly TweenAccessor<Vector2> SizeDelta = new PropertyAccessor<UIRect, Vector2, SizeDeltaProperty>();

    /// <summary>
    /// Shares Graphic.Color with GraphicColor, which writes alpha too, so running both on one
    /// graphic makes them compete for the alpha.
    /// </summary>
    public static readonly TweenAccessor<float> GraphicAlpha = new PropertyAccessor<Graphic, float, GraphicAlphaProperty>();

    public static readonly TweenAccessor<Color> GraphicColor = new PropertyAccessor<Graphic, Color, GraphicColorProperty>();

    /// <summary>
    /// Drives the Alpha of a CanvasGroup, so its subject is the group and not a Graphic inside it.
    /// </summary>
    public static readonly TweenAccessor<float> GroupAlpha = new PropertyAccessor<CanvasGroup, float, GroupAlphaProperty>();

    public static readonly TweenAccessor<float> FieldOfView = new PropertyAccessor<Camera, float, FieldOfViewProperty>();

    /// <summary>
    /// Writes fractional values as they come; SnappedSliderValue is the choice for whole steps.
    /// </summary>
    public static readonly TweenAccessor<float> SliderValue = new PropertyAccessor<Slider, float, SliderValueProperty>();

    public static readonly TweenAccessor<float> SnappedSliderValue = new PropertyAccessor<Slider, float, SnappedSliderValueProperty>();

    /// <summary>
    /// PropertyAccessor requires a struct here. The runtime compiles generic code separately for
    /// each struct type argument, so the static calls can be inlined; a class would share code and
    /// lose that.
    /// </summary>
    private struct LocalPositionProperty : ITweenProperty<Transform, Vector3>
    {
        public static Vector3 Get(Transform s) => s.LocalPosition;

        public static void Set(Transform s, Vector3 v) => s.LocalPosition = v;
    }

    private struct LocalPositionXProperty : ITweenProperty<Transform, float>
    {
        public static float Get(Transform s) => s.LocalPosition.X;

        /// <summary>
        /// Reads the position again on each write, so changes made to Y and Z during the tween
        /// survive: (1, 2, 3) with v = 5 becomes (5, 2, 3).
        /// </summary>
        public static void Set(Transform s, float v) => s.LocalPosition = s.LocalPosition with { X = v };
    }

    private struct LocalPositionYProperty : ITweenProperty<Transform, float>
    {
        public static float Get(Transform s) => s.LocalPosition.Y;

        public static void Set(Transform s, float v) => s.LocalPosition = s.LocalPosition with { Y = v };
    }

    private struct LocalPositionZProperty : ITweenProperty<Transform, float>
    {
        public static float Get(Transform s) => s.LocalPosition.Z;

        public static void Set(Transform s, float v) => s.LocalPosition = s.LocalPosition with { Z = v };
    }

    private struct PositionProperty : ITweenProperty<Transform, Vector3>
    {
        public static Vector3 Get(Transform s) => s.Position;

        public static void Set(Transform s, Vector3 v) => s.Position = v;
    }

    private struct PositionXProperty : ITweenProperty<Transform, float>
    {
        public static float Get(Transform s) => s.Position.X;

        /// <summary>
        /// Reads and writes the same property; mixing Position with LocalPosition here would carry
        /// Y and Z over from the wrong one.
        /// </summary>
        public static void Set(Transform s, float v) => s.Position = s.Position with { X = v };
    }

    private struct PositionYProperty : ITweenProperty<Transform, float>
    {
        public static float Get(Transform s) => s.Position.Y;

        public static void Set(Transform s, float v) => s.Position = s.Position with { Y = v };
    }

    private struct PositionZProperty : ITweenProperty<Transform, float>
    {
        public static float Get(Transform s) => s.Position.Z;

        public static void Set(Transform s, float v) => s.Position = s.Position with { Z = v };
    }

    private struct LocalRotationProperty : ITweenProperty<Transform, Quaternion>
    {
        public static Quaternion Get(Transform s) => s.LocalRotation;

        public static void Set(Transform s, Quaternion v) => s.LocalRotation = v;
    }

    private struct LocalScaleProperty : ITweenProperty<Transform, Vector3>
    {
        public static Vector3 Get(Transform s) => s.LocalScale;

        public static void Set(Transform s, Vector3 v) => s.LocalScale = v;
    }

    private struct LocalScaleXProperty : ITweenProperty<Transform, float>
    {
        public static float Get(Transform s) => s.LocalScale.X;

        /// <summary>
        /// The value replaces the X scale and does not multiply it: (2, 2, 2) with v = 0.5 becomes
        /// (0.5, 2, 2).
        /// </summary>
        public static void Set(Transform s, float v) => s.LocalScale = s.LocalScale with { X = v };
    }

    private struct LocalScaleYProperty : ITweenProperty<Transform, float>
    {
        public static float Get(Transform s) => s.LocalScale.Y;

        public static void Set(Transform s, float v) => s.LocalScale = s.LocalScale with { Y = v };
    }

    private struct LocalScaleZProperty : ITweenProperty<Transform, float>
    {
        public static float Get(Transform s) => s.LocalScale.Z;

        public static void Set(Transform s, float v) => s.LocalScale = s.LocalScale with { Z = v };
    }

    private struct AnchoredPositionProperty : ITweenProperty<UIRect, Vector2>
    {
        public static Vector2 Get(UIRect s) => s.AnchoredPosition;

        public static void Set(UIRect s, Vector2 v) => s.AnchoredPosition = v;
    }

    private struct AnchoredPositionXProperty : ITweenProperty<UIRect, float>
    {
        public static float Get(UIRect s) => s.AnchoredPosition.X;

        /// <summary>
        /// Y is taken from the rect as it stands now, so a Y tween on the same rect keeps its
        /// progress whichever of the two runs first.
        /// </summary>
        public static void Set(UIRect s, float v) => s.AnchoredPosition = s.AnchoredPosition with { X = v };
    }

    private struct AnchoredPositionYProperty : ITweenProperty<UIRect, float>
    {
        public static float Get(UIRect s) => s.AnchoredPosition.Y;

        public static void Set(UIRect s, float v) => s.AnchoredPosition = s.AnchoredPosition with { Y = v };
    }

    private struct SizeDeltaProperty : ITweenProperty<UIRect, Vector2>
    {
        public static Vector2 Get(UIRect s) => s.SizeDelta;

        public static void Set(UIRect s, Vector2 v) => s.SizeDelta = v;
    }

    private struct GraphicAlphaProperty : ITweenProperty<Graphic, float>
    {
        public static float Get(Graphic s) => s.Color.A;

        /// <summary>
        /// Red, green and blue come from the current colour, so a recolouring in the middle of a
        /// fade is kept.
        /// </summary>
        public static void Set(Graphic s, float v) => s.Color = s.Color with { A = v };
    }

    private struct GraphicColorProperty : ITweenProperty<Graphic, Color>
    {
        public static Color Get(Graphic s) => s.Color;

        /// <summary>
        /// Replaces alpha along with the colour, so an end colour with another alpha also fades the
        /// graphic.
        /// </summary>
        public static void Set(Graphic s, Color v) => s.Color = v;
    }

    private struct GroupAlphaProperty : ITweenProperty<CanvasGroup, float>
    {
        public static float Get(CanvasGroup s) => s.Alpha;

        public static void Set(CanvasGroup s, float v) => s.Alpha = v;
    }

    private struct FieldOfViewProperty : ITweenProperty<Camera, float>
    {
        public static float Get(Camera s) => s.FieldOfView;

        public static void Set(Camera s, float v) => s.FieldOfView = v;
    }

    private struct SliderValueProperty : ITweenProperty<Slider, float>
    {
        public static float Get(Slider s) => s.Value;

        /// <summary>
        /// Each step of the tween assigns Value, so whatever the slider does on assignment happens
        /// once per step.
        /// </summary>
        public static void Set(Slider s, float v) => s.Value = v;
    }

    private struct SnappedSliderValueProperty : ITweenProperty<Slider, float>
    {
        /// <summary>
        /// Returns the value unrounded, so a tween may start from a fraction even though its writes
        /// are whole.
        /// </summary>
        public static float Get(Slider s) => s.Value;

        /// <summary>
        /// Only the written value is rounded; the tween's progress stays smooth. Going from 0 to 3,
        /// the slider changes to 1 just past 0.5. Halves go to the even number, so 1.5 and 2.5 both
        /// give 2.
        /// </summary>
        public static void Set(Slider s, float v) => s.Value = MathF.Round(v);
    }
}
