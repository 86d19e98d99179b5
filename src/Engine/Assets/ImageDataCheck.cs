using System.Buffers.Binary;
using System.IO.Compression;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Checks, before any pixel memory is allocated, that an image file's data can hold the picture
/// its header declares. The decoder allocates for the declared size first, so a few bytes that
/// claim a huge picture would otherwise cost hundreds of megabytes before they fail.
/// </summary>
internal static class ImageDataCheck
{
    // Every 8x8 block of every component codes at least one bit in the first scan, so one byte
    // of JPEG data can stand for at most 8 blocks of 64 pixels.
    private const long JpegPixelsPerByte = 8 * 64;

    private const int InflateChunk = 16 * 1024;

    /// <exception cref="InvalidDataException">The data cannot hold the declared picture.</exception>
    public static void Check(byte[] data, int width, int height)
    {
        long pixels = (long)width * height;
        if (IsPng(data))
        {
            CheckPng(data, pixels);
        }
        else if (pixels > data.Length * JpegPixelsPerByte)
        {
            throw new InvalidDataException($"image of {data.Length} bytes cannot hold the {width}x{height} pixels it declares");
        }
    }

    private static bool IsPng(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    // The image data must inflate to at least the declared pixels' bits; inflating into a small
    // buffer and counting costs no memory however much the stream claims.
    private static void CheckPng(byte[] data, long pixels)
    {
        int bitsPerPixel = 0;
        using var compressed = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (length < 0 || length > data.Length - pos - 12)
            {
                break;
            }

            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8) && length >= 13)
            {
                bitsPerPixel = BitsPerPixel(body[9], body[8]);
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            pos += 12 + length;
        }

        long needed = (pixels * Math.Max(bitsPerPixel, 1) + 7) / 8;
        if (Inflated(compressed, needed) < needed)
        {
            throw new InvalidDataException($"PNG image data inflates to less than the {needed} bytes its header declares");
        }
    }

    private static long Inflated(MemoryStream compressed, long enough)
    {
        compressed.Position = 0;
        long total = 0;
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            var chunk = new byte[InflateChunk];
            int read;
            while (total < enough && (read = inflater.Read(chunk)) > 0)
            {
                total += read;
            }
        }
        catch (InvalidDataException)
        {
            // What inflated before the damage is all there is.
        }

        return total;
    }

    private static int BitsPerPixel(byte colourType, byte bitDepth)
    {
        int channels = colourType switch
        {
            2 => 3,
            4 => 2,
            6 => 4,
            _ => 1,
        };
        return channels * bitDepth;
    }
}
