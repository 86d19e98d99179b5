using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Proto;

/// <summary>
/// Protobuf wire reader over a span, with nested length limits and a nesting counter. Every
/// read is bounds-checked against the current limit, so a lying length can only fail.
/// </summary>
internal ref struct WireReader
{
    /// <summary>Deepest nesting of messages (and groups being skipped) accepted from a peer.</summary>
    public const int RecursionLimit = 100;

    private readonly ReadOnlySpan<byte> mBuffer;
    private int mPos;
    private int mLimit;

    public int Depth;

    public WireReader(ReadOnlySpan<byte> buffer)
    {
        mBuffer = buffer;
        mPos = 0;
        mLimit = buffer.Length;
        Depth = 0;
    }

    public readonly int Position => mPos;

    public readonly bool ReachedLimit => mPos >= mLimit;

    /// <summary>The next tag, or 0 at the end of the input or of the current limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadTag()
    {
        if (mPos >= mLimit) return 0;
        uint tag;
        byte b = mBuffer[mPos];
        if (b < 0x80)
        {
            mPos++;
            tag = b;
        }
        else
        {
            tag = (uint)ReadVarint64();
        }
        if (tag >> WireFormat.TagTypeBits == 0) throw WireFormatException.InvalidTag();
        return tag;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint64()
    {
        if (mPos < mLimit)
        {
            byte b = mBuffer[mPos];
            if (b < 0x80)
            {
                mPos++;
                return b;
            }
        }
        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (mPos >= mLimit) throw WireFormatException.Truncated();
            byte b = mBuffer[mPos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw WireFormatException.MalformedVarint();
    }

    public uint ReadFixed32()
    {
        if (mLimit - mPos < 4) throw WireFormatException.Truncated();
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(mBuffer.Slice(mPos, 4));
        mPos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (mLimit - mPos < 8) throw WireFormatException.Truncated();
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(mBuffer.Slice(mPos, 8));
        mPos += 8;
        return v;
    }

    /// <summary>A length prefix, checked against what is left before the current limit.</summary>
    public int ReadLength()
    {
        ulong raw = ReadVarint64();
        int len = (int)raw;
        if (len < 0) throw WireFormatException.NegativeSize();
        if (len > mLimit - mPos) throw WireFormatException.Truncated();
        return len;
    }

    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        int len = ReadLength();
        var s = mBuffer.Slice(mPos, len);
        mPos += len;
        return s;
    }

    /// <summary>How many elements a packed block of <paramref name="length"/> bytes holds (the
    /// block itself is not consumed), so the list can be sized once.</summary>
    public readonly int CountPacked(int length, FieldType ft)
    {
        switch (ProtoDescriptor.GetWireType(ft))
        {
            case WireFormat.WireType.Fixed32: return length / 4;
            case WireFormat.WireType.Fixed64: return length / 8;
            default:
                int n = 0;
                foreach (byte b in mBuffer.Slice(mPos, length)) if (b < 0x80) n++;
                return n;
        }
    }

    /// <summary>How many elements of a repeated length-delimited field follow in one run, the one
    /// whose tag was just read included; lets the list be sized before it is filled.</summary>
    public readonly int CountRun(uint tag)
    {
        var probe = this;
        int n = 0;
        try
        {
            do
            {
                probe.mPos += probe.ReadLength();
                n++;
            }
            while (probe.ReadTag() == tag);
        }
        catch (WireFormatException)
        {
            // the real read reports it
        }
        return n;
    }

    /// <summary>Narrows reading to the next <paramref name="length"/> bytes; returns the old limit.</summary>
    public int PushLimit(int length)
    {
        int old = mLimit;
        mLimit = mPos + length;
        return old;
    }

    public void PopLimit(int oldLimit) => mLimit = oldLimit;

    public void EnterNested()
    {
        if (++Depth > RecursionLimit) throw WireFormatException.RecursionLimit();
    }

    public void LeaveNested() => Depth--;

    /// <summary>Skips the value that follows <paramref name="tag"/>.</summary>
    public void SkipField(uint tag)
    {
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint: ReadVarint64(); break;
            case WireFormat.WireType.Fixed64: Skip(8); break;
            case WireFormat.WireType.Fixed32: Skip(4); break;
            case WireFormat.WireType.LengthDelimited: Skip(ReadLength()); break;
            case WireFormat.WireType.StartGroup: SkipGroup(tag); break;
            case WireFormat.WireType.EndGroup: throw WireFormatException.StrayEndGroup();
            default: throw WireFormatException.InvalidWireType();
        }
    }

    private void SkipGroup(uint startTag)
    {
        EnterNested();
        uint endTag = (startTag & ~WireFormat.TagTypeMask) | (uint)WireFormat.WireType.EndGroup;
        while (true)
        {
            uint tag = ReadTag();
            if (tag == 0) throw WireFormatException.Truncated();
            if (WireFormat.GetTagWireType(tag) == WireFormat.WireType.EndGroup)
            {
                if (tag != endTag) throw WireFormatException.InvalidEndTag();
                break;
            }
            SkipField(tag);
        }
        LeaveNested();
    }

    private void Skip(int n)
    {
        if (n > mLimit - mPos) throw WireFormatException.Truncated();
        mPos += n;
    }
}
