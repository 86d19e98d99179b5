using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Crypto;

namespace Moonhost.Transport.Tests.Support;

/// <summary>
/// A server written from the wire description alone, with its own counter mode and OAEP, so
/// that the client is checked against the protocol rather than against its own server code.
/// The test drives the socket: what to answer, how to cut the bytes, when to close.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public RawPeer()
    {
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var task = _listener.AcceptSocketAsync();
        if (!task.Wait(Wait.Long))
            Assert.Fail("timed out waiting for the client to connect");
        var socket = task.Result;
        socket.NoDelay = true;
        socket.ReceiveTimeout = (int)Wait.Long.TotalMilliseconds;
        return socket;
    }

    /// <summary>Reads the client's hello and returns the key material inside it.</summary>
    public static byte[] ReadHello(Socket socket)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(ReadExactly(socket, 4));
        var cipher = ReadExactly(socket, length);
        using var rsa = RSA.Create();
        rsa.fromXmlString(TestKeys.Private);
        return rsa.Decrypt(cipher, RSAEncryptionPadding.OaepSHA1);
    }

    /// <summary>Completes the exchange and returns the session keystreams (client to server, server to client).</summary>
    public static (Ctr FromClient, Ctr ToClient) Exchange(Socket socket)
    {
        var clientKey = ReadHello(socket);
        var sessionKey = RandomNumberGenerator.GetBytes(16);
        var reply = new byte[20];
        BinaryPrimitives.WriteInt32LittleEndian(reply, 16);
        new Ctr(clientKey).Apply(sessionKey).CopyTo(reply, 4);
        socket.Send(reply);
        return (new Ctr(sessionKey), new Ctr(sessionKey));
    }

    /// <summary>A frame of the default codec: length, flag, check, payload encrypted with the stream.</summary>
    public static byte[] Frame(byte[] message, int index, Ctr stream)
    {
        var frame = new byte[9 + message.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, message.Length + 5);
        frame[4] = (byte)(index | 0x40);
        stream.Apply(message).CopyTo(frame, 9);
        return frame;
    }

    /// <summary>Reads one frame of the default codec and returns its decrypted payload.</summary>
    public static byte[] ReadFrame(Socket socket, Ctr stream, out int index)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(ReadExactly(socket, 4));
        var body = ReadExactly(socket, length);
        index = body[0] & 0x1F;
        Assert.Equal(0x40, body[0] & 0xE0);
        return stream.Apply(body.AsSpan(5).ToArray());
    }

    public static byte[] ReadExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0)
                throw new EndOfStreamException("peer closed after " + read + " of " + count + " bytes");
            read += n;
        }
        return buffer;
    }

    /// <summary>Whether the other end closed: a read returns 0 bytes within the wait.</summary>
    public static bool SeesEndOfStream(Socket socket)
    {
        var buffer = new byte[256];
        try
        {
            while (true)
            {
                if (socket.Receive(buffer) == 0)
                    return true;
            }
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose() => _listener.Stop();

    /// <summary>AES-128 counter mode, one block at a time, straight from the definition.</summary>
    internal sealed class Ctr
    {
        private readonly Aes _aes = Aes.Create();
        private readonly byte[] _counter;
        private readonly byte[] _block = new byte[16];
        private int _used = 16;

        public Ctr(byte[] keyAndCounter)
        {
            _aes.Key = keyAndCounter;
            _counter = (byte[])keyAndCounter.Clone();
        }

        public byte[] Apply(byte[] data)
        {
            var output = new byte[data.Length];
            for (int i = 0; i < data.Length; i++)
            {
                if (_used == 16)
                {
                    _aes.EncryptEcb(_counter, _block, PaddingMode.None);
                    for (int j = 15; j >= 0 && ++_counter[j] == 0; j--)
                    {
                    }
                    _used = 0;
                }
                output[i] = (byte)(data[i] ^ _block[_used++]);
            }
            return output;
        }
    }
}
