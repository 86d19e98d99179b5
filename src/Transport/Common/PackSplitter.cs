using System.Globalization;

namespace Net.Common;

/// <summary>
/// Cuts length-prefixed frames out of a receive buffer. Bytes of an unfinished frame stay at
/// the start of the buffer; a frame larger than the buffer grows it once to a power of two.
/// </summary>
internal static class PackSplitter
{
    /// <summary>
    /// Splits what the buffer holds after a read of <paramref name="len"/> bytes into the window,
    /// delivers every whole frame in order and leaves the window after the kept bytes.
    /// </summary>
    /// <param name="owner">the kind of connection, named in the error a bad length prefix raises</param>
    /// <exception cref="InvalidDataException">a length prefix out of range</exception>
    public static void Split(ReceiveContext ctx, int len, IFrameSink sink, string owner = "TCPConnection")
    {
        var buffer = ctx.Buffer ?? throw new InvalidOperationException("receive context without buffer");
        int available = ctx.Offset + len;
        int pos = 0;
        // A length is checked as soon as its four bytes are in: a bad one followed by nothing
        // must not wait for a byte that may never come.
        while (available - pos >= NetHelper.PackHeadSize)
        {
            int size = NetHelper.ReadInt32(buffer.AsSpan(pos, NetHelper.PackHeadSize));
            if (size <= 0 || size > Config.MaxMsgLen)
                throw new InvalidDataException(owner + ".SplitPack msg len exception " + size.ToString(CultureInfo.InvariantCulture));
            if (available - pos - NetHelper.PackHeadSize < size)
            {
                int frame = size + NetHelper.PackHeadSize;
                if (frame > buffer.Length)
                {
                    var grown = new byte[NextPowerOfTwoAbove(frame)];
                    Buffer.BlockCopy(buffer, pos, grown, 0, available - pos);
                    BufferManager.Push(buffer);
                    buffer = grown;
                    available -= pos;
                    pos = 0;
                    ctx.Buffer = buffer;
                }
                break;
            }
            sink.PushPack(buffer, pos + NetHelper.PackHeadSize, size);
            pos += size + NetHelper.PackHeadSize;
        }

        int remaining = available - pos;
        if (pos > 0 && remaining > 0)
            Buffer.BlockCopy(buffer, pos, buffer, 0, remaining);
        ctx.SetWindow(remaining, buffer.Length - remaining);
    }

    private static int NextPowerOfTwoAbove(int value)
    {
        int result = 1;
        while (result <= value)
            result <<= 1;
        return result;
    }
}
