namespace Moonhost.Engine.Rendering;

/// <summary>What one pixel of a render texture holds.</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit RGBA.</summary>
    Default,

    /// <summary>One 8-bit channel.</summary>
    R8,

    /// <summary>Four 16-bit float channels.</summary>
    ARGBHalf,

    /// <summary>The device's usual high-range colour: four 16-bit float channels here.</summary>
    DefaultHDR,

    /// <summary>One 16-bit float channel.</summary>
    RHalf,

    /// <summary>Depth only, sampled as one channel.</summary>
    Depth,
}
