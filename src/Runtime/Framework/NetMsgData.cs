using System.Buffers.Binary;
using System.Globalization;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace FW;

/// <summary>
/// One game message as the scripts see it: the index their own scripts chose, the message id and
/// the protobuf body. On the wire the two numbers come first, little-endian.
/// </summary>
[LuaExport]
public sealed class NetMsgData
{
    public const int MsgHeadSize = 8;

    public NetMsgData(uint msgIndex, uint msgID, byte[] buff)
    {
        MsgIndex = msgIndex;
        MsgID = msgID;
        Buff = buff;
    }

    [LuaExport]
    public uint MsgIndex { get; }

    [LuaExport]
    public uint MsgID { get; }

    /// <summary>The body without the header.</summary>
    [LuaExport]
    public byte[] Buff { get; }

    /// <summary>Splits a whole message; one shorter than the header is malformed input.</summary>
    public static NetMsgData FromByte(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < MsgHeadSize)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "message of {0} bytes is shorter than its {1}-byte header", bytes.Length, MsgHeadSize));
        }

        return new NetMsgData(
            BinaryPrimitives.ReadUInt32LittleEndian(bytes),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)),
            bytes.AsSpan(MsgHeadSize).ToArray());
    }

    public static byte[] MakeByte(uint msgID, uint msgIndex, byte[] rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        var bytes = new byte[MsgHeadSize + rawData.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, msgIndex);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), msgID);
        rawData.CopyTo(bytes, MsgHeadSize);
        return bytes;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "\nMsgID = {0}\nBuff = \n{1}", MsgID, NetUtils.ByteArray2String(Buff));

    /// <summary>The record at a Lua stack index, as the codec's decode function reads it; null when the value is not one.</summary>
    internal static (uint MsgIndex, uint MsgID, byte[] Buff)? ReadFromLua(IntPtr L, int index) =>
        new LuaStack(L).TryGetObject<NetMsgData>(index, out var data) ? (data.MsgIndex, data.MsgID, data.Buff) : null;
}
