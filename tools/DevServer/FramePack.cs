using System.Buffers.Binary;
using Crypto;
using Net.Common;

namespace Moonhost.DevServer;

/// <summary>
/// The game's frame as the client sends it: a 4-byte little-endian length and the whole message
/// encrypted with the connection's keystream, nothing else.
/// </summary>
internal sealed class FramePack : IPack
{
    private const int LengthSize = 4;

    public byte[] Encode(byte[] arr, AesEncryptor encryptor, int sidx, byte cccflag)
    {
        var frame = new byte[LengthSize + arr.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, arr.Length);
        encryptor.Encrypt(arr, frame.AsSpan(LengthSize));
        return frame;
    }

    public byte[] Decode(byte[] buffer, int offset, int size, AesDecryptor decryptor, int ridx) =>
        decryptor.Decrypt(buffer, offset, size);
}
