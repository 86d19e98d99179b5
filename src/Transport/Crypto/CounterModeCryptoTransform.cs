using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Crypto;

/// <summary>
/// AES in counter mode: the keystream is the block encryption of a 128-bit big-endian counter
/// that steps by one per block. The keystream runs on across calls, so bytes left over from a
/// counter block are used by the next call; encrypting and decrypting are the same operation.
/// </summary>
public sealed class CounterModeCryptoTransform : ICryptoTransform
{
    private const int BlockBytes = 16;

    // Counter blocks are encrypted in batches of up to this many, so a long message costs one
    // native call per 4 KB instead of one per block.
    private const int BatchBlocks = 256;

    // Short messages still get keystream for several of their successors in one call; the
    // bytes not used now are used by the next call, so the stream is the same either way.
    private const int MinBatchBlocks = 128;

    private readonly SymmetricAlgorithm _symmetricAlgorithm;
    private readonly ICryptoTransform _counterEncryptor;
    private readonly byte[] _counterBlocks = new byte[BatchBlocks * BlockBytes];

    // Keystream produced but not yet used: _xorMask[_maskPos.._maskEnd].
    private readonly byte[] _xorMask = new byte[BatchBlocks * BlockBytes];
    private int _maskPos;
    private int _maskEnd;

    // The counter as two halves of a big-endian 128-bit number.
    private ulong _counterHigh;
    private ulong _counterLow;

    public CounterModeCryptoTransform(SymmetricAlgorithm symmetricAlgorithm, byte[] key, byte[] counter)
    {
        ArgumentNullException.ThrowIfNull(symmetricAlgorithm);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(counter);
        int expected = symmetricAlgorithm.BlockSize / 8;
        if (counter.Length != expected || expected != BlockBytes)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "Counter size must be same as block size (actual: {0}, expected: {1})", counter.Length, expected),
                nameof(counter));

        _symmetricAlgorithm = symmetricAlgorithm;
        _symmetricAlgorithm.Mode = CipherMode.ECB;
        _symmetricAlgorithm.Padding = PaddingMode.None;
        _counterEncryptor = _symmetricAlgorithm.CreateEncryptor((byte[])key.Clone(), new byte[BlockBytes]);
        _counterHigh = BinaryPrimitives.ReadUInt64BigEndian(counter);
        _counterLow = BinaryPrimitives.ReadUInt64BigEndian(counter.AsSpan(8));
    }

    public int InputBlockSize => BlockBytes;

    public int OutputBlockSize => BlockBytes;

    public bool CanTransformMultipleBlocks => true;

    public bool CanReuseTransform => false;

    public int TransformBlock(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
    {
        Transform(inputBuffer.AsSpan(inputOffset, inputCount), outputBuffer.AsSpan(outputOffset, inputCount));
        return inputCount;
    }

    public byte[] TransformFinalBlock(byte[] inputBuffer, int inputOffset, int inputCount)
    {
        var output = new byte[inputCount];
        Transform(inputBuffer.AsSpan(inputOffset, inputCount), output);
        return output;
    }

    /// <summary>XORs <paramref name="input"/> with the next keystream bytes; the spans may be the same memory.</summary>
    public void Transform(ReadOnlySpan<byte> input, Span<byte> output)
    {
        if (output.Length < input.Length)
            throw new ArgumentException("output shorter than input", nameof(output));
        while (!input.IsEmpty)
        {
            if (_maskPos == _maskEnd)
                Refill(input.Length);
            int n = Math.Min(_maskEnd - _maskPos, input.Length);
            Xor(input[..n], _xorMask.AsSpan(_maskPos, n), output[..n]);
            _maskPos += n;
            input = input[n..];
            output = output[n..];
        }
    }

    public void Dispose()
    {
        // The block cipher belongs to whoever passed it in.
    }

    private void Refill(int wanted)
    {
        int blocks = Math.Clamp((wanted + BlockBytes - 1) / BlockBytes, MinBatchBlocks, BatchBlocks);
        var counters = _counterBlocks.AsSpan();
        for (int i = 0; i < blocks; i++)
        {
            var block = counters.Slice(i * BlockBytes, BlockBytes);
            BinaryPrimitives.WriteUInt64BigEndian(block, _counterHigh);
            BinaryPrimitives.WriteUInt64BigEndian(block[8..], _counterLow);
            // A carry out of the top byte is dropped: the counter wraps to zero.
            if (++_counterLow == 0)
                _counterHigh++;
        }
        int bytes = blocks * BlockBytes;
        _counterEncryptor.TransformBlock(_counterBlocks, 0, bytes, _xorMask, 0);
        _maskPos = 0;
        _maskEnd = bytes;
    }

    private static void Xor(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, Span<byte> result)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && a.Length >= Vector<byte>.Count)
        {
            var va = MemoryMarshal.Cast<byte, Vector<byte>>(a);
            var vb = MemoryMarshal.Cast<byte, Vector<byte>>(b);
            var vr = MemoryMarshal.Cast<byte, Vector<byte>>(result);
            for (int v = 0; v < va.Length; v++)
                vr[v] = va[v] ^ vb[v];
            i = va.Length * Vector<byte>.Count;
        }
        for (; i < a.Length; i++)
            result[i] = (byte)(a[i] ^ b[i]);
    }
}
