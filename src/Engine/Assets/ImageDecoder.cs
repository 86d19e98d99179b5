using StbImageSharp;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Decodes PNG and JPEG on the CPU, so textures have pixels headless and the window backend only
/// uploads them. The size is read from the header first and checked against the data behind it:
/// image files come from downloaded bundles, and a header that claims a huge picture must not
/// make us allocate for it.
/// </summary>
public static class ImageDecoder
{
    public const int MaxSide = 16384;

    public static DecodedImage Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e)
        {
            throw new InvalidDataException("image header unreadable: " + e.Message, e);
        }
        if (info is null) throw new InvalidDataException("not a PNG or JPEG image");
        var i = info.Value;
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            throw new InvalidDataException($"image size {i.Width}x{i.Height} out of range");
        ImageDataCheck.Check(data, i.Width, i.Height);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException("image data unreadable: " + e.Message, e);
        }
        if (result.Data is null || result.Data.Length != result.Width * result.Height * 4)
            throw new InvalidDataException("image data unreadable");
        return new DecodedImage(result.Width, result.Height, result.Data);
    }
}
