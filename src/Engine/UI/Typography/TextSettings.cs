using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Typography;

/// <summary>What a text is laid out with; <see cref="Extents"/> is the box it lays out in.</summary>
public readonly record struct TextSettings(
    Font Font,
    float FontSize,
    float LineSpacing,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    Vector2 Extents,
    bool BestFit = false,
    int MinSize = 10,
    int MaxSize = 40);
