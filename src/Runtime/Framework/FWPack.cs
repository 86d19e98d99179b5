using Crypto;
using Net.Common;

namespace FW;

/// <summary>
/// The game's frame: a 4-byte length, then the whole message encrypted with the connection's
/// keystream. No flag, index or check: every frame is encrypted and none is compressed, so the
/// frame indexes and option byte the connection passes in are not written.
/// </summary>
public sealed class FWPack : IPack
{
    public byte[] Encode(byte[] arr, AesEncryptor encryptor, int sidx, byte cccflag)
    {
        ArgumentNullException.ThrowIfNull(arr);
        var frame = new byte[NetHelper.PackHeadSize + arr.Length];
        BitConverter.TryWriteBytes(frame, arr.Length);
        NetHelper.CheckReverse(frame, 0, NetHelper.PackHeadSize);
        encryptor.Encrypt(arr, frame.AsSpan(NetHelper.PackHeadSize));
        return frame;
    }

    public byte[] Decode(byte[] buffer, int offset, int size, AesDecryptor decryptor, int ridx)
    {
        if (size <= 0 || offset < 0 || offset > buffer.Length - size)
            throw new InvalidDataException("Recv error len " + size);
        return decryptor.Decrypt(buffer, offset, size);
    }
}
