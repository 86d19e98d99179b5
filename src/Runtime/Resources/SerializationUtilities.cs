using System.Buffers.Binary;

namespace AB;

/// <summary>Little-endian 32-bit integers in byte arrays, as the DC file's dependency table stores them.</summary>
public static class SerializationUtilities
{
    public static int ReadInt32FromByteArray(byte[] data, int offset) =>
        BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset, 4));

    /// <summary>Stores <paramref name="val"/> at <paramref name="offset"/> and returns the offset after it.</summary>
    public static int WriteInt32ToByteArray(byte[] data, int val, int offset)
    {
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(offset, 4), val);
        return offset + 4;
    }
}
