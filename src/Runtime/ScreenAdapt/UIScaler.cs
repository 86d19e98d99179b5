using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Lua.Export;

namespace ScreenAdapt;

/// <summary>
/// Scales its element so that, drawn at its design size for the present shape, it covers the UI
/// root from where its anchors put it (a background that never shows an edge). It follows flips
/// and resizes by itself. A panel scale makes room for a frame around the element.
/// </summary>
[LuaExport]
public sealed class UIScaler : Behaviour
{
    private const float TabletRatio = 1.7f;

    /// <summary>Leaves tablets unscaled.</summary>
    [LuaExport]
    public bool tabletIsIgnore;

    /// <summary>The element's design size in portrait.</summary>
    [LuaExport]
    public Vector2 _portraitPixel;

    /// <summary>The element's design size in landscape.</summary>
    [LuaExport]
    public Vector2 _landscapePixel;

    // Neutral until a panel scale is set: zero would shrink every element to nothing.
    private Vector2 _panelScale = Vector2.One;
    private Vector2 _panelPivotOffset;
    private (Vector2 Root, bool Landscape) _applied;

    protected override void OnEnable() => SetDefaultScale();

    protected override void Update()
    {
        if ((AdaptManager.GetRectSize(), AdaptManager.IsLandscape()) != _applied)
            SetDefaultScale();
    }

    /// <summary>Scales for the present shape's design size against the UI root.</summary>
    [LuaExport]
    public void SetDefaultScale()
    {
        bool landscape = AdaptManager.IsLandscape();
        var design = landscape ? _landscapePixel : _portraitPixel;
        var root = AdaptManager.GetRectSize();
        _applied = (root, landscape);
        SetScale(design, root / design);
    }

    /// <summary>Scales so that an element of <paramref name="size"/>, stretched by <paramref name="scaler"/>, covers the root.</summary>
    [LuaExport]
    public void SetScale(Vector2 size, Vector2 scaler)
    {
        if ((tabletIsIgnore && IsTablet()) || Transform is not UIRect rect)
            return;
        var c = (rect.AnchorMin + rect.AnchorMax) / 2f;
        var p = rect.Pivot;
        var o = _panelPivotOffset;
        var box = rect.Rect;
        float w = box.Width, h = box.Height;

        float left = size.X * c.X / (w * (p.X + o.X));
        float rightShare = 1 - p.X - o.X;
        float right = rightShare == 0 ? left : size.X * (1 - c.X) / (rightShare * w);
        float bottom = size.Y * c.Y / (h * (p.Y + o.Y));
        float topShare = 1 - p.Y - o.Y;
        float top = topShare == 0 ? bottom : size.Y * (1 - c.Y) / (topShare * h);
        if (scaler != Vector2.One)
        {
            left *= scaler.X;
            right *= scaler.X;
            bottom *= scaler.Y;
            top *= scaler.Y;
        }

        float s = MathF.Max(MathF.Max(left, right), MathF.Max(bottom, top));
        var scale = float.IsFinite(s) ? s * _panelScale : _panelScale;
        rect.LocalScale = new Vector3(scale.X, scale.Y, 1f);
    }

    /// <summary>Leaves the share <paramref name="x"/> and <paramref name="y"/> (each below 1) of the root for a frame around the element.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A share of 1 or more, or not a number.</exception>
    [LuaExport]
    public void SetPanelScale(float x, float y)
    {
        if (!(x < 1f))
            throw new ArgumentOutOfRangeException(nameof(x), x, "the panel share must be below 1");
        if (!(y < 1f))
            throw new ArgumentOutOfRangeException(nameof(y), y, "the panel share must be below 1");
        _panelScale = new Vector2(1f / (1f - x), 1f / (1f - y));
        _panelPivotOffset = new Vector2(x / 2f, y / 2f);
        SetDefaultScale();
    }

    /// <summary>Long side over short side below the tablet ratio, whichever way the screen is turned.</summary>
    private static bool IsTablet()
    {
        var screen = EngineLoop.Current.Screen;
        float longSide = Math.Max(screen.Width, screen.Height), shortSide = Math.Min(screen.Width, screen.Height);
        return longSide / shortSide < TabletRatio;
    }
}
