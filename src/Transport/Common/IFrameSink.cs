namespace Net.Common;

/// <summary>Receives the frame bodies that <see cref="PackSplitter"/> cuts from a byte stream.</summary>
internal interface IFrameSink
{
    /// <param name="offset">first byte after the length prefix</param>
    /// <param name="size">value of the length prefix</param>
    void PushPack(byte[] buffer, int offset, int size);
}
