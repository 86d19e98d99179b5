/*
 * Encodes protobuf values into one array that grows on demand, with mPos as both the write
 * position and the length so far. Write methods reserve room through Ensure, then store and
 * advance. A nested message is written between BeginLength and EndLength, which fills in the
 * length once the body size is known.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Proto;

/// <summary>
/// Growable protobuf wire writer. Nested bodies are written in place behind a one-byte length
/// slot that is widened afterwards when the body turns out longer than 127 bytes.
/// </summary>
internal sealed class WireWriter
{
    private byte[] mBuffer;
    private int mPos;

    public WireWriter(int capacity = 256) => mBuffer = new byte[capacity];

    public int Length => mPos;

    /// <summary>
    /// A view of the live buffer: later writes after Reset or Truncate can change its bytes, and
    /// growth leaves it on the old array.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => mBuffer.AsSpan(0, mPos);

    /// <summary>
    /// Keeps the array, so the next message reuses the grown capacity.
    /// </summary>
    public void Reset() => mPos = 0;

    /// <summary>Drops everything written after <paramref name="length"/>.</summary>
    public void Truncate(int length) => mPos = length;

    public byte[] ToArray() => mBuffer.AsSpan(0, mPos).ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if (mBuffer.Length - mPos < n) Grow(n);
    }

    private void Grow(int n)
    {
        // Computed in long so that doubling cannot overflow int; the second term covers a request
        // larger than the doubled size, or a zero capacity.
        long want = Math.Max((long)mBuffer.Length * 2, (long)mPos + n);
        if (want > Array.MaxLength) throw new InvalidOperationException("encoded message too large");
        Array.Resize(ref mBuffer, (int)want);
    }

    public void WriteUInt32LittleEndian(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(mBuffer.AsSpan(mPos), v);
        mPos += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint32(uint v)
    {
        Ensure(5);
        // Taken after Ensure, because growing replaces the array.
        var b = mBuffer;
        while (v >= 0x80)
        {
            // The cast keeps the low seven bits plus the continuation bit: 300 becomes 0xAC, then
            // 0x02.
            b[mPos++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[mPos++] = (byte)v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint64(ulong v)
    {
        // 64 bits at seven per byte need up to ten bytes.
        Ensure(10);
        var b = mBuffer;
        while (v >= 0x80)
        {
            b[mPos++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[mPos++] = (byte)v;
    }

    public void WriteTag(uint tag) => WriteVarint32(tag);

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(mBuffer.AsSpan(mPos), v);
        mPos += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(mBuffer.AsSpan(mPos), v);
        mPos += 8;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint32((uint)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(mBuffer.AsSpan(mPos));
        mPos += bytes.Length;
    }

    /// <summary>Reserves the length slot of a nested body; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return mPos++;
    }

    /// <summary>
    /// Close nested bodies innermost first: widening shifts only bytes after this slot, so outer
    /// slots stay valid while inner ones would not.
    /// </summary>
    public void EndLength(int slot)
    {
        int bodyStart = slot + 1;
        uint len = (uint)(mPos - bodyStart);
        // A 300-byte body needs a two-byte length, so extra is 1 and the body moves up by one.
        int extra = VarintSize(len) - 1;
        if (extra > 0)
        {
            Ensure(extra);
            // The ranges overlap; BlockCopy handles that correctly.
            Buffer.BlockCopy(mBuffer, bodyStart, mBuffer, bodyStart + extra, (int)len);
            mPos += extra;
        }
        int p = slot;
        while (len >= 0x80)
        {
            mBuffer[p++] = (byte)(len | 0x80);
            len >>= 7;
        }
        mBuffer[p] = (byte)len;
    }

    private static int VarintSize(uint v) => v < 1u << 7 ? 1 : v < 1u << 14 ? 2 : v < 1u << 21 ? 3 : v < 1u << 28 ? 4 : 5;
}
