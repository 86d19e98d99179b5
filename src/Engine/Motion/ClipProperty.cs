namespace Moonhost.Engine.Motion;

/// <summary>
/// The properties a clip curve can drive, written in clip files as "localPosition.x",
/// "anchoredPosition.y", "color.a", "active" and so on.
/// </summary>
public enum ClipProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerAnglesX, LocalEulerAnglesY, LocalEulerAnglesZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    AnchoredPositionX, AnchoredPositionY,
    SizeDeltaX, SizeDeltaY,
    ColorR, ColorG, ColorB, ColorA,
    Active,
}
