namespace Moonhost.Engine.Assets;

/// <summary>Horizontal metrics and outline bounds of one glyph, in font units.</summary>
public readonly record struct GlyphMetrics(int GlyphIndex, int Advance, int LeftSideBearing, int XMin, int YMin, int XMax, int YMax)
{
    public bool HasOutline => XMax > XMin && YMax > YMin;
}
