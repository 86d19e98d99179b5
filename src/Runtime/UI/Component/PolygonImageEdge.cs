namespace Script.UI.Component;

/// <summary>The radar chart's weights, one per corner, each the corner's share of the radius.</summary>
public sealed class PolygonImageEdge
{
    public List<float> m_Weights = [];
}
