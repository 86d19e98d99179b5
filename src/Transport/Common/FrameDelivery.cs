using Crypto;

namespace Net.Common;

/// <summary>The frame indexes a connection counts each way, and the delivery of one received frame.</summary>
internal static class FrameDelivery
{
    /// <summary>Indexes run 0 to 30 and start over: 31 values, stamped in 5 bits.</summary>
    public const int IndexCount = 31;

    public static int NextIndex(int index) => (index + 1) % IndexCount;

    /// <summary>
    /// Decodes one frame body with the receive keystream and index, moves the index on and hands
    /// the message to <paramref name="handler"/>. What the handler throws is logged and goes no
    /// further: the frame was read whole, so the stream is still in step.
    /// </summary>
    public static void Deliver(IPack pack, byte[] buffer, int offset, int size, AesDecryptor decryptor, ref int recvIdx,
        IHandlerMessage? handler, string owner)
    {
        var message = pack.Decode(buffer, offset, size, decryptor, recvIdx);
        recvIdx = NextIndex(recvIdx);
        if (handler is null)
            return;
        try
        {
            handler.Handle(message);
        }
        catch (Exception ex)
        {
            NetLog.Exception(ex, owner + " Handle");
        }
    }
}
