namespace Moonhost.Engine.Rendering;

/// <summary>Anti-aliasing of a camera's post-processing, by the numbers scripts pass.</summary>
public enum PostProcessAntialiasing
{
    None = 0,
    FastApproximate = 1,
    SubpixelMorphological = 2,
    Temporal = 3,
}
