using Crypto;
using Net.Compression;

namespace Net.Common;

/// <summary>
/// The default frame: length (payload + 5), a flag byte (frame index in bits 0-4, then the
/// check, encrypted and compressed bits), a 4-byte check field and the payload.
/// </summary>
public sealed class CPack : IPack
{
    private const int FlagOffset = NetHelper.PackHeadSize;
    private const int CheckOffset = FlagOffset + 1;
    private const int PayloadOffset = CheckOffset + 4;
    private const int BodyHeadSize = PayloadOffset - NetHelper.PackHeadSize;
    private const int IndexMask = 0x1F;

    /// <summary>
    /// Every frame is encrypted: the connection has a session key, and a receiver decides by the
    /// flag bit alone, so a peer that expects only some frames encrypted reads these just as well.
    /// </summary>
    public byte[] Encode(byte[] arr, AesEncryptor encryptor, int sidx, byte cccflag)
    {
        var frame = new byte[PayloadOffset + arr.Length];
        NetHelper.WriteInt32(frame, 0, arr.Length + BodyHeadSize);
        frame[FlagOffset] = (byte)((sidx & IndexMask) | NetHelper.CCC_Crypto);
        NetHelper.WriteInt32(frame, CheckOffset, 0);
        encryptor.Encrypt(arr, frame.AsSpan(PayloadOffset));
        return frame;
    }

    public byte[] Decode(byte[] buffer, int offset, int size, AesDecryptor decryptor, int ridx)
    {
        if (size < BodyHeadSize || offset < 0 || offset > buffer.Length - size)
            throw new InvalidDataException("Recv error len " + size);
        byte flag = buffer[offset];
        int index = flag & IndexMask;
        if (index != ridx)
            throw new InvalidDataException("Recv error idx " + index + "   lidx" + ridx);

        int bodyOffset = offset + BodyHeadSize;
        int bodyLength = size - BodyHeadSize;
        int stored = NetHelper.ReadInt32(buffer.AsSpan(offset + 1, 4));
        int computed = (flag & NetHelper.CCC_Crc) != 0 ? Crc.Crc32(buffer, bodyOffset, bodyLength) : 0;
        if (computed != stored)
            throw new InvalidDataException("Recv error crc32 " + stored + "   ncrc32" + computed);

        bool encrypted = (flag & NetHelper.CCC_Crypto) != 0;
        bool compressed = (flag & NetHelper.CCC_Compress) != 0;
        byte[] body = encrypted
            ? decryptor.Decrypt(buffer, bodyOffset, bodyLength)
            : buffer.AsSpan(bodyOffset, bodyLength).ToArray();
        byte[]? result = body;
        if (compressed)
            result = ZLib.UnZip(body, 0, body.Length);
        return result ?? throw new InvalidDataException("Recv Decode data null");
    }
}
