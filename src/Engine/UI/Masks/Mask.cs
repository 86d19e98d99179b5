using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.UI.Masks;

/// <summary>
/// Clips the graphics below it to the shape of the graphic on its own object (an image's
/// opaque pixels) through the stencil buffer. The mask graphic itself shows only when asked.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;

    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>Only a mask with an enabled graphic clips anything.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };
}
