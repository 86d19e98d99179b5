using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>What must be equal for two graphics to share a draw call.</summary>
internal readonly record struct BatchKey(Texture Texture, RenderTexture? Source, Material? Material, Rect? Clip, Vector2 Softness, int Stencil, bool ColorWrite)
{
    public static BatchKey Of(in UIDrawCall c) => new(c.Texture, c.SourceTexture, c.Material, c.Clip, c.Softness, c.StencilRef, c.ColorWrite);
}
