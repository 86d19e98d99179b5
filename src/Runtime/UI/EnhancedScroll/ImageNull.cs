using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;

namespace Script.EnhancedScroll;

/// <summary>A graphic that draws nothing and still takes pointer hits: a click area at no drawing cost.</summary>
public sealed class ImageNull : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect) => vh.Clear();
}
