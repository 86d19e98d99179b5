using System.Numerics;

namespace ScreenAdapt;

/// <summary>A clone grid's spacing and area in one shape.</summary>
public sealed class UiCloneAdaptConfig
{
    public Vector2 m_spacing;
    public Vector2 m_contentSize;
}
