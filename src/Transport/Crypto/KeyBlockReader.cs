using System.Globalization;
using Net.Common;
using Net.Tcp;

namespace Crypto;

/// <summary>
/// Reads one length-prefixed block of the key exchange through a receive context: first a
/// 4-byte window for the length, then a window of exactly that length, so that nothing after
/// the block is taken from the socket.
/// </summary>
internal sealed class KeyBlockReader
{
    private readonly string m_LengthError;

    public KeyBlockReader(string lengthError)
    {
        this.m_LengthError = lengthError;
    }

    public ReadState State { get; private set; } = ReadState.Head;

    public static void Begin(ReceiveContext ctx) => ctx.SetWindow(0, NetHelper.PackHeadSize);

    /// <summary>Consumes a read; returns the whole block once it is in, otherwise null.</summary>
    /// <exception cref="InvalidDataException">a length prefix out of range</exception>
    public byte[]? Accept(int len, ReceiveContext ctx)
    {
        if (len < ctx.Count)
        {
            ctx.SetWindow(ctx.Offset + len, ctx.Count - len);
            return null;
        }
        var buffer = ctx.Buffer!;
        if (State == ReadState.Head)
        {
            int length = NetHelper.ReadInt32(buffer.AsSpan(0, NetHelper.PackHeadSize));
            if (length <= 0 || length > Config.MaxMsgLen)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, m_LengthError, length));
            if (length > buffer.Length)
            {
                BufferManager.Free(ctx);
                ctx.Buffer = new byte[length];
            }
            ctx.SetWindow(0, length);
            State = ReadState.Body;
            return null;
        }
        return buffer.AsSpan(0, ctx.Offset + len).ToArray();
    }

    /// <summary>
    /// Consumes a read addressed to <paramref name="owner"/>. False when the read is someone
    /// else's or its length prefix is out of range (logged with <paramref name="peer"/>, if any,
    /// and the socket closed); otherwise true, with the block once it is all in.
    /// </summary>
    public bool TryAccept(object owner, int len, ReceiveContext ctx, string? peer, out byte[]? block)
    {
        block = null;
        if (!ReferenceEquals(ctx.UserToken, owner))
            return false;
        try
        {
            block = Accept(len, ctx);
            return true;
        }
        catch (InvalidDataException ex)
        {
            NetLog.Error(peer is null ? ex.Message : ex.Message + " from " + peer);
            IOCPConn.Close(ctx);
            return false;
        }
    }

    /// <summary>True for a key of the session key length; otherwise logs it and closes the socket.</summary>
    public static bool IsKeyIV(byte[] key, ReceiveContext ctx)
    {
        if (key.Length == AesKeyIV.KeyIVLen)
            return true;
        NetLog.Error("Aes Key IV len error " + key.Length);
        IOCPConn.Close(ctx);
        return false;
    }
}
