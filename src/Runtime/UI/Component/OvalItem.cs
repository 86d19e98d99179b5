using Moonhost.Engine.Objects;

namespace Script.UI.Component;

/// <summary>One item of the oval carousel: its object, the number it is addressed by, and where it stands on the ellipse.</summary>
public sealed class OvalItem
{
    public SceneObject? go;
    public int index;

    /// <summary>Radians in [0, 2π); 3π/2 is the front.</summary>
    public float angle;
}
