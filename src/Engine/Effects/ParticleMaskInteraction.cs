namespace Moonhost.Engine.Effects;

/// <summary>How particles drawn over UI meet the UI's stencil masks.</summary>
public enum ParticleMaskInteraction
{
    /// <summary>Masks do not touch the particles.</summary>
    None = 0,

    /// <summary>Only the parts inside a mask show.</summary>
    VisibleInsideMask = 1,

    /// <summary>Only the parts outside every mask show.</summary>
    VisibleOutsideMask = 2,
}
