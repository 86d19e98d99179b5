using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Core;

/// <summary>Draws a texture (or what a render texture last received) through a UV rect, with no sprite in between.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set { field = value; SetAllDirty(); } }

    /// <summary>When set, drawn instead of <see cref="Texture"/>.</summary>
    [TemplateIgnore]
    public RenderTexture? RenderTexture { get; set { field = value; SetMaterialDirty(); } }

    public Rect UvRect { get; set { field = value; SetVerticesDirty(); } } = new(0, 0, 1, 1);

    public override Texture MainTexture => Texture ?? DefaultTexture;

    public void SetNativeSize()
    {
        int w = RenderTexture?.Width ?? Texture?.Width ?? 0, h = RenderTexture?.Height ?? Texture?.Height ?? 0;
        if (w == 0) return;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w * UvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, h * UvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh, Rect rect) =>
        vh.AddQuad(rect.Min, rect.Max, UvRect.Min, UvRect.Max, Color);
}
