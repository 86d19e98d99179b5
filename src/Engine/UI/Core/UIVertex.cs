using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Core;

/// <summary>
/// One corner of UI geometry: position (local to its graphic until batched, then screen pixels),
/// colour and texture coordinate, and a second coordinate that runs 0..1 over the graphic's rect
/// (set by the batcher) so a material's shape follows the element, wherever its sprite sits in an atlas.
/// </summary>
public struct UIVertex(Vector3 position, Color color, Vector2 uv)
{
    public Vector3 Position = position;
    public Color Color = color;
    public Vector2 Uv = uv;
    public Vector2 Uv1;
}
