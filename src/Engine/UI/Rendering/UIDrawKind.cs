namespace Moonhost.Engine.UI.Rendering;

public enum UIDrawKind
{
    /// <summary>Draws colour where the stencil equals the call's reference.</summary>
    Draw = 0,

    /// <summary>Raises the stencil from reference - 1 to reference under the mask's shape.</summary>
    StencilPush = 1,

    /// <summary>Lowers the stencil back under the mask's shape once its children are drawn.</summary>
    StencilPop = 2,
}
