using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Typography;

/// <summary>One visible character placed: its pen position on the baseline (rect space), the font that draws it and its style.</summary>
public readonly record struct GlyphQuad(int CharIndex, int CodePoint, Font Font, int GlyphIndex, Vector2 Pen, float Size, bool Bold, bool Italic, Color? Color, int Link);
