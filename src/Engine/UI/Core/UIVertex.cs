using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Core;

/// <summary>One corner of UI geometry: position (local to its graphic until batched, then screen pixels), colour and texture coordinate.</summary>
public struct UIVertex(Vector3 position, Color color, Vector2 uv)
{
    public Vector3 Position = position;
    public Color Color = color;
    public Vector2 Uv = uv;
}
