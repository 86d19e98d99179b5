using System.Numerics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.UI.Core;

/// <summary>
/// Sets its canvas's scale factor from the screen: a fixed factor, a factor that keeps a
/// reference resolution's layout (matching width, height or a blend of the two in log space,
/// or expanding/shrinking to fit), or a physical size from the screen's DPI.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; }

    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; }

    /// <summary>0 matches the width, 1 the height, in between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    public PhysicalUnit PhysicalUnit { get; set; } = PhysicalUnit.Points;

    public float FallbackScreenDPI { get; set; } = 96f;

    public float DefaultSpriteDPI { get; set; } = 96f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight, float dpi)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                {
                    var reference = Vector2.Max(ReferenceResolution, new Vector2(1, 1));
                    float sx = screenWidth / reference.X, sy = screenHeight / reference.Y;
                    return ScreenMatchMode switch
                    {
                        ScreenMatchMode.Expand => MathF.Min(sx, sy),
                        ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                        _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                    };
                }
            case ScaleMode.ConstantPhysicalSize:
                {
                    float screenDpi = dpi > 0 ? dpi : FallbackScreenDPI;
                    float target = PhysicalUnit switch
                    {
                        PhysicalUnit.Centimeters => 2.54f,
                        PhysicalUnit.Millimeters => 25.4f,
                        PhysicalUnit.Inches => 1f,
                        PhysicalUnit.Picas => 6f,
                        _ => 72f,
                    };
                    return screenDpi / target;
                }
            default:
                return ScaleFactor;
        }
    }

    internal void Apply(Canvas canvas, int width, int height)
    {
        float dpi = canvas.OwningLoop?.Screen.Dpi ?? FallbackScreenDPI;
        canvas.ScaleFactor = ComputeScaleFactor(width, height, dpi);
        canvas.ReferencePixelsPerUnit = UiScaleMode == ScaleMode.ConstantPhysicalSize
            ? ReferencePixelsPerUnit * DefaultSpriteDPI / 96f
            : ReferencePixelsPerUnit;
    }
}
