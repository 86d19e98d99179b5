using System.Buffers.Binary;
using System.Numerics;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Assets;

/// <summary>
/// A rectangle of a texture drawn as one picture: its pixel rect (origin bottom-left), pivot
/// (0..1 of the rect), border for sliced drawing (left, bottom, right, top, in pixels) and
/// pixels per unit. The sprites of a sheet are sub-assets of the sheet's texture.
/// </summary>
public sealed class Sprite : Asset
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = DefaultPixelsPerUnit)
        : base(name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentException($"sprite rect {rect} lies outside its {texture.Width}x{texture.Height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentException($"sprite border {border} does not fit its rect");
        if (!(pixelsPerUnit > 0)) throw new ArgumentException("pixels per unit must be positive");
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public bool IsSliced => Border != Vector4.Zero;

    /// <summary>Rect in texture coordinates 0..1.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    private const byte BlobVersion = 1;
    private const int BlobLength = 1 + 11 * 4;

    /// <summary>What a sprite sub-asset stores: everything but the texture, which is its main asset.</summary>
    public static byte[] Encode(Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        var b = new byte[BlobLength];
        b[0] = BlobVersion;
        float[] values = [rect.X, rect.Y, rect.Width, rect.Height, pivot.X, pivot.Y, border.X, border.Y, border.Z, border.W, pixelsPerUnit];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(1 + i * 4), values[i]);
        return b;
    }

    public static Sprite Decode(string name, Texture texture, ReadOnlySpan<byte> blob)
    {
        if (blob.Length != BlobLength || blob[0] != BlobVersion) throw new InvalidDataException($"sprite {name}: bad sprite data");
        Span<float> v = stackalloc float[11];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = BinaryPrimitives.ReadSingleLittleEndian(blob[(1 + i * 4)..]);
            if (!float.IsFinite(v[i])) throw new InvalidDataException($"sprite {name}: bad sprite data");
        }
        try
        {
            return new Sprite(name, texture, new Rect(v[0], v[1], v[2], v[3]), new Vector2(v[4], v[5]), new Vector4(v[6], v[7], v[8], v[9]), v[10]);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"sprite {name}: {e.Message}", e);
        }
    }
}
