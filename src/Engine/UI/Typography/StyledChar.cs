using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Typography;

/// <summary>A character to lay out with the style its rich-text tags gave it; <see cref="Link"/> is an index into the links, or -1.</summary>
public readonly record struct StyledChar(int CodePoint, float Size, bool Bold, bool Italic, Color? Color, int Link);
