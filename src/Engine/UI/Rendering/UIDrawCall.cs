using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>
/// One batch of UI triangles with one texture, material and mask state: a range of the frame's
/// indices, in screen pixels (origin bottom-left). <see cref="Clip"/> is the scissor, when a
/// rect mask applies, with <see cref="Softness"/> pixels of fade inside it; <see cref="StencilRef"/>
/// is the stencil value drawn against (0 outside stencil masks).
/// </summary>
public readonly record struct UIDrawCall(
    UIDrawKind Kind,
    Texture Texture,
    RenderTexture? SourceTexture,
    Material? Material,
    RenderTexture? Target,
    Rect? Clip,
    Vector2 Softness,
    int StencilRef,
    bool ColorWrite,
    int IndexStart,
    int IndexCount,
    int SortingOrder,
    Canvas Canvas);
