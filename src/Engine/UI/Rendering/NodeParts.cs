using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Masks;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>
/// The components of one object that the frame walk asks about, found in one pass over its
/// components instead of one search per kind: on a large screen the walk meets tens of thousands
/// of objects a frame, and each search reads every component again. Each kind keeps the first
/// live component of it, as a search by type would.
/// </summary>
internal readonly struct NodeParts
{
    public readonly Canvas? Canvas;
    public readonly CanvasGroup? Group;
    public readonly RectMask2D? RectMask;
    public readonly Graphic? Graphic;
    public readonly Mask? Mask;

    public NodeParts(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            switch (component)
            {
                case Graphic g: Graphic ??= g; break;
                case Canvas c: Canvas ??= c; break;
                case CanvasGroup cg: Group ??= cg; break;
                case RectMask2D rm: RectMask ??= rm; break;
                case Mask m: Mask ??= m; break;
            }
        }
    }
}
