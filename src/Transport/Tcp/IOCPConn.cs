using System.Net.Sockets;
using Net.Common;

namespace Net.Tcp;

/// <summary>
/// Lends out receive contexts and runs one receive thread per owner: wait until the socket is
/// readable, drain what it holds into the owner's window, hand that to the owner.
/// </summary>
public static class IOCPConn
{
    private const int PollMicroseconds = 50_000;
    private const int MaxPooled = 256;

    private static readonly Stack<ReceiveContext> Free = new();
    private static readonly object Gate = new();

    public static void Start(IIOCP owner)
    {
        var ctx = Pop();
        ctx.UserToken = owner;
        owner.IOCPInitialize(ctx);
        var thread = new Thread(() => ReceiveLoop(owner, ctx))
        {
            IsBackground = true,
            Name = "net-recv",
        };
        thread.Start();
    }

    /// <summary>Returns the context to the pool and closes its owner.</summary>
    public static void Close(ReceiveContext ctx)
    {
        var owner = ctx.UserToken as IIOCP;
        Release(ctx);
        if (owner is null)
            return;
        try
        {
            owner.IOCPClose();
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "IOCPConn.Close");
        }
    }

    public static void Close(IIOCP owner) => Close(owner.Socket);

    /// <summary>Shuts the socket down both ways and closes it.</summary>
    public static void Close(Socket? socket)
    {
        if (socket is null)
            return;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch
        {
            // Already shut down, never connected, or the peer reset it: nothing left to say.
        }
        try
        {
            socket.Close();
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, "IOCPConn.Close socket");
        }
    }

    internal static void Release(ReceiveContext ctx)
    {
        ctx.UserToken = null;
        ctx.LastSocketError = SocketError.Success;
        BufferManager.Free(ctx);
        lock (Gate)
        {
            if (Free.Count < MaxPooled)
                Free.Push(ctx);
        }
    }

    private static ReceiveContext Pop()
    {
        ReceiveContext? ctx = null;
        lock (Gate)
        {
            if (Free.Count > 0)
                ctx = Free.Pop();
        }
        ctx ??= new ReceiveContext();
        BufferManager.Alloc(ctx);
        return ctx;
    }

    private static void ReceiveLoop(IIOCP owner, ReceiveContext ctx)
    {
        try
        {
            while (true)
            {
                var socket = owner.Socket;
                if (socket is null)
                {
                    Release(ctx);
                    return;
                }
                if (!socket.Poll(PollMicroseconds, SelectMode.SelectRead))
                    continue;

                int total = ReadAvailable(socket, ctx, out var error);
                if (error == SocketError.WouldBlock)
                    continue;
                if (error != SocketError.Success || total == 0)
                {
                    // Readable with nothing to read is the peer's close; an error ends the link
                    // too. Either way the owner closes, so nobody waits on a dead socket.
                    ctx.LastSocketError = error;
                    if (error != SocketError.Success && owner.Socket is not null)
                        NetLog.Warning("receive failed: " + error);
                    Close(ctx);
                    return;
                }
                if (!owner.IOCPReceived(total, ctx))
                {
                    if (ReferenceEquals(ctx.UserToken, owner))
                        Release(ctx);
                    return;
                }
            }
        }
        catch (Exception ex)
        {
            // A socket closed under the loop by its owner ends it quietly.
            if (owner.Socket is not null && ex is not ObjectDisposedException)
                NetLog.Exception(ex, "receive loop");
            Close(ctx);
        }
    }

    // Reads what the socket holds, up to the window, without ever blocking once it is empty.
    // A stream socket hands over all it holds up to the length asked for, so one read that
    // comes back short has emptied it: asking again, or asking how much is left, would only
    // add a system call to every message of a ping-pong. WouldBlock, with nothing read, when
    // a readable socket turned out to hold nothing after all (a non-blocking socket can say so).
    private static int ReadAvailable(Socket socket, ReceiveContext ctx, out SocketError error)
    {
        var buffer = ctx.Buffer ?? throw new InvalidOperationException("receive context without buffer");
        if (ctx.Count <= 0)
            throw new InvalidOperationException("receive window is empty");
        int n = socket.Receive(buffer, ctx.Offset, ctx.Count, SocketFlags.None, out error);
        return error == SocketError.Success ? n : 0;
    }
}
