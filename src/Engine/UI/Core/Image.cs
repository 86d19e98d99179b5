/*
 * Holds the state of a UI image and turns it into quads or a radial fan. Property setters only
 * store a value and mark the graphic dirty; OnPopulateMesh later reads them together, picks the
 * geometry by type and hands the work to ImageMesh. Sizes in sprite pixels pass through
 * PixelsPerUnit first, so borders, tiles and the native size share one scale. PreserveAspect acts
 * only on the simple and filled paths, through Fit.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Core;

/// <summary>
/// Draws a sprite: stretched (simple), nine-sliced by the sprite's border, tiled, or filled
/// part-way horizontally, vertically or radially. Fill origins: horizontal 0 left, 1 right;
/// vertical 0 bottom, 1 top; radial 90 the corner (0 lower left, then clockwise); radial 180
/// the edge (0 bottom, 1 left, 2 top, 3 right); radial 360 where the sweep starts (0 bottom,
/// 1 right, 2 top, 3 left).
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // Assigning the same sprite again leaves the graphic clean. A different one dirties
            // everything, because MainTexture changes along with the geometry.
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set { _type = value; SetVerticesDirty(); }
    }

    public bool PreserveAspect { get; set { field = value; SetVerticesDirty(); } }

    public bool FillCenter { get; set { field = value; SetVerticesDirty(); } } = true;

    public FillMethod FillMethod { get; set { field = value; SetVerticesDirty(); } } = FillMethod.Radial360;

    public int FillOrigin { get; set { field = value; SetVerticesDirty(); } }

    public bool FillClockwise { get; set { field = value; SetVerticesDirty(); } } = true;

    /// <summary>0..1 of the image shown when filled.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Math.Clamp lets NaN through, and NaN never equals itself, so without this test it
            // would reach the mesh code and defeat the equality check below.
            value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (_fillAmount == value) return;
            _fillAmount = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// The floor keeps PixelsPerUnit, which is used as a divisor, from reaching zero through this
    /// factor; NaN also ends up as 0.01.
    /// </summary>
    public float PixelsPerUnitMultiplier { get; set { field = value > 0.01f ? value : 0.01f; SetVerticesDirty(); } } = 1f;

    public override Texture MainTexture => _sprite?.Texture ?? DefaultTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            // With a sprite at 100, a canvas reference of 100 and a multiplier of 2 this gives 2,
            // so a 64-pixel sprite has a native width of 32.
            return spritePpu / reference * PixelsPerUnitMultiplier;
        }
    }

    public bool HasBorder => _sprite is { IsSliced: true };

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var size = _sprite.Rect.Size / PixelsPerUnit;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        // Without a sprite the UVs span the whole default texture.
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            case ImageType.Sliced when HasBorder:
                ImageMesh.Sliced(vh, rect, uv, ScaledBorder(), UvBorder(), FillCenter, Color);
                break;
            case ImageType.Tiled:
                ImageMesh.Tiled(vh, rect, uv, _sprite is null ? rect.Size : _sprite.Rect.Size / PixelsPerUnit, HasBorder ? ScaledBorder() : Vector4.Zero, HasBorder ? UvBorder() : Vector4.Zero, FillCenter, Color);
                break;
            case ImageType.Filled:
                ImageMesh.Filled(vh, Fit(rect), uv, FillMethod, FillOrigin, _fillAmount, FillClockwise, Color);
                break;
            // Takes Simple, and also Sliced when the sprite has no border to slice by.
            default:
                var r = Fit(rect);
                vh.AddQuad(r.Min, r.Max, uv.Min, uv.Max, Color);
                break;
        }
    }

    private Rect Fit(Rect rect)
    {
        // A flat or empty rect goes back unchanged, which also keeps the aspect division below
        // away from a zero height.
        if (!PreserveAspect || _sprite is null || rect.Width <= 0 || rect.Height <= 0) return rect;
        float spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
        float rectAspect = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            // The sprite is wider than the rect, so width limits it. A 200x100 sprite in a 100x100
            // rect gets h = 50, and a pivot of 0.5 puts the 50 spare units half below and half
            // above.
            float h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    /// <summary>
    /// Needs a sprite; callers check HasBorder first. The components are left, bottom, right, top.
    /// </summary>
    private Vector4 ScaledBorder() => _sprite!.Border / PixelsPerUnit;

    private Vector4 UvBorder()
    {
        var s = _sprite!;
        // Divides by the size of the whole texture, not of the sprite's rect, because UVs run over
        // the texture: 8 pixels of a 256-pixel width give 0.03125.
        return new Vector4(s.Border.X / s.Texture.Width, s.Border.Y / s.Texture.Height, s.Border.Z / s.Texture.Width, s.Border.W / s.Texture.Height);
    }
}
