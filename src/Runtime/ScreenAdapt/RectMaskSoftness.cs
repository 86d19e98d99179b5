namespace ScreenAdapt;

/// <summary>A mask's fade width in whole pixels at its horizontal and vertical edges.</summary>
public struct RectMaskSoftness
{
    public int x;
    public int y;
}
