namespace ScreenAdapt;

/// <summary>A rectangular mask's edge fade for one shape.</summary>
public sealed class RectMaskAdaptConfig
{
    public RectMaskSoftness softness;
}
