using System.Buffers.Binary;

namespace Debugger.Wire;

/// <summary>A frame of the debug wire: a 32-bit little-endian body length, then one record.</summary>
public static class Frame
{
    public const int HeadLength = 4;

    /// <summary>Bodies must be shorter than this.</summary>
    public const int MaxBodyLength = 104857601;

    public static byte[] Encode(WireRecord record)
    {
        var body = RecordEncoder.Encode(record);
        var frame = new byte[HeadLength + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, HeadLength);
        return frame;
    }

    public static byte[] EncodeBody(WireRecord record) => RecordEncoder.Encode(record);

    public static WireRecord DecodeBody(ReadOnlySpan<byte> body) => RecordDecoder.Decode(body);

    /// <summary>True for a length a frame may carry.</summary>
    public static bool IsValidLength(int length) => length > 0 && length < MaxBodyLength;
}
