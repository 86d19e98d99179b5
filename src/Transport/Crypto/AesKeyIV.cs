using System.Net.Sockets;
using System.Security.Cryptography;
using Net.Common;
using Net.Tcp;

namespace Crypto;

/// <summary>The two blocks of the TCP key exchange and the session key material.</summary>
public static class AesKeyIV
{
    public const int KeyIVLen = 16;

    /// <summary>Fresh key material over the full byte range, from a secure source.</summary>
    public static byte[] GenKeyIV() => RandomNumberGenerator.GetBytes(KeyIVLen);

    /// <summary>Client hello: the key material encrypted under the server's public key, length first.</summary>
    public static void SendAesKeyIVRsa(Socket? sock, string rsaPub, byte[] kiv)
    {
        if (sock is null || !sock.Connected)
            return;
        if (!Rsa.Encrypt(rsaPub, kiv, out byte[]? cipher) || cipher is null)
        {
            IOCPConn.Close(sock);
            throw new CryptographicException("Rsa Encrypt error");
        }
        SendBlock(sock, cipher);
    }

    /// <summary>Server reply: <paramref name="kiv"/> encrypted in counter mode under <paramref name="aesKIV"/>.</summary>
    public static void SendAesKeyIVAes(Socket? sock, byte[] aesKIV, byte[] kiv)
    {
        if (sock is null || !sock.Connected)
            return;
        using var encryptor = new AesEncryptor(aesKIV, aesKIV);
        SendBlock(sock, encryptor.Encrypt(kiv));
    }

    public static bool Check(byte[]? bytes) => bytes is not null && bytes.Length == KeyIVLen;

    public static byte[] PraseKey(byte[] bytes) => bytes.AsSpan(0, KeyIVLen).ToArray();

    public static byte[] PraseIV(byte[] bytes) => bytes.AsSpan(KeyIVLen, KeyIVLen).ToArray();

    private static void SendBlock(Socket sock, byte[] body)
    {
        var block = new byte[NetHelper.PackHeadSize + body.Length];
        NetHelper.WriteInt32(block, 0, body.Length);
        body.CopyTo(block, NetHelper.PackHeadSize);
        int sent = 0;
        while (sent < block.Length)
            sent += sock.Send(block, sent, block.Length - sent, SocketFlags.None);
    }
}
