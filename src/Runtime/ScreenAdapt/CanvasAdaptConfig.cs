using System.Numerics;

namespace ScreenAdapt;

/// <summary>The canvas's design resolution for one shape.</summary>
public sealed class CanvasAdaptConfig
{
    public Vector2 referenceResolution;
}
