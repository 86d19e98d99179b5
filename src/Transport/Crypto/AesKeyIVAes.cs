using System.Net.Sockets;
using Net.Common;
using Net.Tcp;

namespace Crypto;

/// <summary>
/// Client half of the key exchange after the hello went out: reads the server's reply and
/// decrypts the session key from it with the key material this client sent.
/// </summary>
public sealed class AesKeyIVAes : IIOCP
{
    private readonly Action<SocketArgs, byte[]> m_HandleConnected;
    private readonly Action<SocketArgs> m_HandleClose;
    private readonly byte[] m_KeyIV;
    private readonly SocketArgs m_SocketArgs;
    private readonly KeyBlockReader m_Reader = new("AesKeyIVAes.IOCPReceived msg len error {0}");
    private Socket? m_Socket;
    private int m_Closed;

    internal AesKeyIVAes(SocketArgs socketArgs, Socket sock, byte[] keyIV, Action<SocketArgs, byte[]> handleConnected, Action<SocketArgs> handleClose)
    {
        m_SocketArgs = socketArgs;
        m_Socket = sock;
        m_KeyIV = keyIV;
        m_HandleConnected = handleConnected;
        m_HandleClose = handleClose;
        IOCPConn.Start(this);
    }

    public Socket? Socket => Volatile.Read(ref m_Socket);

    public ReadState m_ReadState => m_Reader.State;

    public void IOCPInitialize(ReceiveContext ctx) => KeyBlockReader.Begin(ctx);

    public bool IOCPReceived(int dataLen, ReceiveContext ctx)
    {
        if (!m_Reader.TryAccept(this, dataLen, ctx, null, out byte[]? body))
            return false;
        if (body is null)
            return true;

        byte[] key;
        using (var decryptor = new AesDecryptor(m_KeyIV, m_KeyIV))
            key = decryptor.Decrypt(body, 0, body.Length);
        if (!KeyBlockReader.IsKeyIV(key, ctx))
            return false;
        // The socket now belongs to the connection that is built from this key.
        if (Interlocked.Exchange(ref m_Closed, 1) != 0)
            return false;
        Volatile.Write(ref m_Socket, null);
        m_HandleConnected(m_SocketArgs, key);
        return false;
    }

    public void IOCPClose()
    {
        if (Interlocked.Exchange(ref m_Closed, 1) != 0)
            return;
        Volatile.Write(ref m_Socket, null);
        m_HandleClose(m_SocketArgs);
    }
}
