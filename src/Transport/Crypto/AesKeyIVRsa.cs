/*
 * Answers a client's key hello on an accepted socket and turns that socket into a TCPConnection.
 * The constructor arms an optional deadline and starts receiving; IOCPReceived collects the hello
 * through m_Reader, decrypts the client's key, replies with a new session key encrypted under it
 * and registers the connection. A completed hello, IOCPClose and the deadline compete for
 * m_Finished, and the winner takes the socket out of m_Socket to hand it on or close it.
 */
using System.Net.Sockets;
using Net.Common;
using Net.Tcp;

namespace Crypto;

/// <summary>
/// Server half of the key exchange for one accepted socket: reads the client's hello, answers
/// with a fresh session key and hands the socket to the server's registry as a connection.
/// </summary>
public sealed class AesKeyIVRsa : IIOCP
{
    private readonly IHandlerServer m_Handler;
    private readonly IServer m_Server;
    private readonly string m_RsaKey;
    private readonly byte m_CCCFlag;
    private readonly KeyBlockReader m_Reader = new("AesKeyIVRsa.IOCPReceived msg len error {0}");
    private readonly Timer? m_Deadline;
    private readonly string m_Remote;
    private Socket? m_Socket;
    /// <summary>
    /// 0 while the exchange is open, 1 once claimed; whoever gets 0 back from the exchange decides
    /// the outcome.
    /// </summary>
    private int m_Finished;

    /// <param name="timeoutMs">how long a client may take to send its hello; 0 or less waits forever</param>
    public AesKeyIVRsa(IHandlerServer handler, IServer server, string rsaKey, byte cccflag, Socket sock, int timeoutMs)
    {
        m_Handler = handler;
        m_Server = server;
        m_RsaKey = rsaKey;
        m_CCCFlag = cccflag;
        m_Socket = sock;
        // Captured now because RemoteEndPoint can throw once the socket is closed, and later log
        // lines still need the address.
        m_Remote = Describe(sock);
        if (timeoutMs > 0)
            m_Deadline = new Timer(_ => OnDeadline(), null, timeoutMs, Timeout.Infinite);
        IOCPConn.Start(this);
    }

    public Socket? Socket => Volatile.Read(ref m_Socket);

    public ReadState m_ReadState => m_Reader.State;

    public void IOCPInitialize(ReceiveContext ctx) => KeyBlockReader.Begin(ctx);

    public bool IOCPReceived(int dataLen, ReceiveContext ctx)
    {
        if (!m_Reader.TryAccept(this, dataLen, ctx, m_Remote, out byte[]? body))
            return false;
        // Accepted without a body: the block is still incomplete, so receiving goes on.
        if (body is null)
            return true;

        if (!Rsa.Decrypt(m_RsaKey, body, out byte[]? clientKey) || clientKey is null)
        {
            NetLog.Error("Rsa Decrypt Error " + m_Remote);
            IOCPConn.Close(ctx);
            return false;
        }
        if (!KeyBlockReader.IsKeyIV(clientKey, ctx))
            return false;
        // Claimed before the socket is taken, so a deadline firing from here on leaves it alone.
        if (Interlocked.Exchange(ref m_Finished, 1) != 0)
            return false;
        m_Deadline?.Dispose();
        var sock = Interlocked.Exchange(ref m_Socket, null);
        if (sock is null)
            return false;

        try
        {
            var sessionKey = AesKeyIV.GenKeyIV();
            // Sent before the connection exists, so the key block precedes any traffic of the
            // connection.
            AesKeyIV.SendAesKeyIVAes(sock, clientKey, sessionKey);
            var pack = m_Server.Pack;
            var handler = m_Handler.HandleAcceptConnected((h, close) => new TCPConnection(sock, h, pack, close, sessionKey, m_CCCFlag));
            if (handler is null)
            {
                // The registry is closed: nobody will ever own this socket.
                IOCPConn.Close(sock);
            }
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "AesKeyIVRsa accept " + m_Remote);
            // IOCPClose returns early now that m_Finished is 1, so the socket is closed directly.
            IOCPConn.Close(sock);
        }
        return false;
    }

    public void IOCPClose()
    {
        if (Interlocked.Exchange(ref m_Finished, 1) != 0)
            return;
        m_Deadline?.Dispose();
        IOCPConn.Close(Interlocked.Exchange(ref m_Socket, null));
    }

    private void OnDeadline()
    {
        try
        {
            // This read only decides on the warning; IOCPClose makes the actual claim.
            if (Volatile.Read(ref m_Finished) == 0)
                NetLog.Warning("key exchange timed out: " + m_Remote);
            IOCPClose();
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "AesKeyIVRsa deadline");
        }
    }

    private static string Describe(Socket sock)
    {
        try
        {
            return sock.RemoteEndPoint?.ToString() ?? "?";
        }
        catch (Exception)
        {
            return "?";
        }
    }
}
