using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Fonts;

/// <summary>
/// Where a rasterised glyph sits in the atlas (UVs, origin bottom-left) and how its bitmap is
/// placed against the pen: <see cref="OffsetX"/> from the pen, <see cref="OffsetY"/> from the
/// baseline to the bitmap's bottom, all in pixels of the size it was rasterised at.
/// </summary>
public readonly record struct AtlasGlyph(Rect Uv, int Width, int Height, float OffsetX, float OffsetY);
