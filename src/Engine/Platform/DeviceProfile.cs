using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Platform;

/// <summary>
/// A phone or tablet the desktop screen plays: its size, density, the edges to keep clear of and
/// the cut-out parts of the panel, all as the device stands upright (portrait), in pixels with
/// the origin bottom-left. <see cref="Screen"/> turns them with its orientation.
/// </summary>
public sealed record DeviceProfile(string Name, int Width, int Height, float Dpi, ScreenInsets Insets, IReadOnlyList<Rect> Cutouts)
{
    /// <summary>A plain 16:9 phone with nothing to avoid.</summary>
    public static readonly DeviceProfile Phone16x9 = new("phone-16x9", 540, 960, 240f, ScreenInsets.None, []);

    /// <summary>A 19.5:9 phone with a camera notch at the top and a home bar inset at the bottom.</summary>
    public static readonly DeviceProfile PhoneNotch = new(
        "phone-notch", 450, 975, 326f, new ScreenInsets(0, 0, 44, 34), [new Rect(135, 945, 180, 30)]);

    /// <summary>A 4:3 tablet.</summary>
    public static readonly DeviceProfile Tablet4x3 = new("tablet-4x3", 600, 800, 132f, ScreenInsets.None, []);

    public static IReadOnlyList<DeviceProfile> BuiltIn { get; } = [Phone16x9, PhoneNotch, Tablet4x3];
}
