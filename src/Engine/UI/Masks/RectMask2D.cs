using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Masks;

/// <summary>
/// Clips the graphics below it to its rect (inset by the padding) without a stencil: a scissor
/// for the hard edge, and a fade over <see cref="Softness"/> pixels inward from each side.
/// Graphics entirely outside the rect are not drawn at all, and the pointer cannot hit what is clipped.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>Inset from the rect: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Width in pixels of the fade at the horizontal and vertical edges.</summary>
    public Vector2 Softness { get; set { field = Vector2.Max(value, Vector2.Zero); } }

    public UIRect RectTransform => Transform as UIRect ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The clip rect in screen pixels.</summary>
    public Rect ScreenClipRect
    {
        get
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            var r = RectTransform.Rect;
            var inner = Rect.FromMinMax(r.Min + new Vector2(Padding.X, Padding.Y), r.Max - new Vector2(Padding.Z, Padding.W));
            var m = RectTransform.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(inner.Min, 0), m);
            var b = Vector3.Transform(new Vector3(inner.Max, 0), m);
            var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            return Rect.FromMinMax(min, Vector2.Max(min, max));
        }
    }

    protected override void Awake() => SceneObject.AddComponent<UIRect>();
}
