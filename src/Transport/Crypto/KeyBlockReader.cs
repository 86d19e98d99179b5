using System.Globalization;
using Net.Common;

namespace Crypto;

/// <summary>
/// Reads one length-prefixed block of the key exchange through a receive context: first a
/// 4-byte window for the length, then a window of exactly that length, so that nothing after
/// the block is taken from the socket.
/// </summary>
internal sealed class KeyBlockReader
{
    private readonly string lengthError;

    public KeyBlockReader(string lengthError)
    {
        this.lengthError = lengthError;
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
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, lengthError, length));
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
}
