using Crypto;

namespace Net.Common;

/// <summary>Turns one message into one length-prefixed frame and one frame body back into a message.</summary>
public interface IPack
{
    byte[] Encode(byte[] arr, AesEncryptor encryptor, int sidx, byte cccflag);

    /// <param name="offset">first byte after the length prefix</param>
    /// <param name="size">value of the length prefix</param>
    byte[] Decode(byte[] buffer, int offset, int size, AesDecryptor decryptor, int ridx);
}
