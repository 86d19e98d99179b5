using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Crypto;
using Moonhost.Transport.Tests.Support;
using Net.Tcp;

namespace Moonhost.Transport.Tests.Crypto;

/// <summary>
/// The key material of the exchange as the other side sees it once it has decrypted it: the
/// client's in its hello, the server's session key in its reply. Each connection gets its own,
/// none is all zeros, and together they use the whole byte range, as secure random bytes do.
/// </summary>
public class SessionKeyTests
{
    private const int Connections = 64;

    public static TheoryData<string> Sides => ["client hello", "server reply"];

    [Theory]
    [MemberData(nameof(Sides))]
    public void Each_connection_gets_fresh_key_material_over_the_full_byte_range(string side)
    {
        var keys = side == "client hello" ? ClientHelloKeys() : ServerReplyKeys();

        Assert.All(keys, key => Assert.Equal(AesKeyIV.KeyIVLen, key.Length));
        Assert.DoesNotContain(keys, key => key.All(b => b == 0));
        Assert.Equal(Connections, keys.Select(Convert.ToHexString).Distinct().Count());
        var bytes = keys.SelectMany(key => key).ToList();
        // 1,024 random bytes hit about 251 of the 256 values; 200 or fewer would be a broken source.
        Assert.True(bytes.Distinct().Count() > 200, $"only {bytes.Distinct().Count()} distinct byte values");
        Assert.Contains(bytes, b => b >= 0x80);
        Assert.Contains(bytes, b => b < 0x20);
    }

    private static List<byte[]> ClientHelloKeys()
    {
        using var peer = new RawPeer();
        var keys = new List<byte[]>();
        for (int i = 0; i < Connections; i++)
        {
            var client = TCPClient.Create(new RecordingHandler());
            client.Connect("127.0.0.1", peer.Port, TestKeys.Public, 10);
            using var socket = peer.Accept();
            keys.Add(RawPeer.ReadHello(socket));
            client.Close();
        }

        return keys;
    }

    private static List<byte[]> ServerReplyKeys()
    {
        using var server = new ServerFixture();
        var keys = new List<byte[]>();
        for (int i = 0; i < Connections; i++)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
            socket.ReceiveTimeout = (int)Wait.Long.TotalMilliseconds;
            var clientKey = RandomNumberGenerator.GetBytes(AesKeyIV.KeyIVLen);
            using (var rsa = RSA.Create())
            {
                rsa.fromXmlString(TestKeys.Public);
                var hello = rsa.Encrypt(clientKey, RSAEncryptionPadding.OaepSHA1);
                var block = new byte[4 + hello.Length];
                BinaryPrimitives.WriteInt32LittleEndian(block, hello.Length);
                hello.CopyTo(block, 4);
                socket.Send(block);
            }

            int length = BinaryPrimitives.ReadInt32LittleEndian(RawPeer.ReadExactly(socket, 4));
            keys.Add(new RawPeer.Ctr(clientKey).Apply(RawPeer.ReadExactly(socket, length)));
        }

        return keys;
    }
}
