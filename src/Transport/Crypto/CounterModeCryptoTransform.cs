using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    // native call per 64 KiB instead of one per block.
    private const int MaxBatchBlocks = 4096;

    // Short messages still get keystream for several of their successors in one call; the
    // bytes not used now are used by the next call, so the stream is the same either way. Each
    // batch doubles the next, so a busy stream soon runs on long batches while a quiet one keeps
    // small buffers.
    private const int MinBatchBlocks = 128;

    private readonly SymmetricAlgorithm _symmetricAlgorithm;
    private readonly ICryptoTransform _counterEncryptor;

    // AES-128 on a processor with AES instructions skips the batches: the counters are
    // enciphered and XORed straight into the data. Null where that is not available.
    private readonly Aes128CounterBlocks? _processorBlocks;
    private byte[] _counterBlocks = new byte[MinBatchBlocks * BlockBytes];

    // Keystream produced but not yet used: _xorMask[_maskPos.._maskEnd].
    private byte[] _xorMask = new byte[MinBatchBlocks * BlockBytes];
    private int _maskPos;
    private int _maskEnd;
    private int _batchBlocks = MinBatchBlocks;

    // The counter as two halves of a big-endian 128-bit number.
    private ulong _counterHigh;
    private ulong _counterLow;

    // The high half changes once in 2^64 blocks, so the counter buffer keeps it: the first
    // _highBlocks blocks hold _highWritten, and a batch below that only writes its low halves.
    private ulong _highWritten;
    private int _highBlocks;

    public CounterModeCryptoTransform(SymmetricAlgorithm symmetricAlgorithm, byte[] key, byte[] counter)
        : this(symmetricAlgorithm, key, counter, useProcessorAes: true)
    {
    }

    /// <param name="useProcessorAes">false keeps the batched path even where the processor's AES instructions could serve</param>
    internal CounterModeCryptoTransform(SymmetricAlgorithm symmetricAlgorithm, byte[] key, byte[] counter, bool useProcessorAes)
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
        if (useProcessorAes && symmetricAlgorithm is Aes && key.Length == Aes128CounterBlocks.BlockBytes && Aes128CounterBlocks.IsSupported)
            _processorBlocks = new Aes128CounterBlocks(key);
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
        if (_processorBlocks is not null)
        {
            TransformInPlace(_processorBlocks, input, output);
            return;
        }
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

    // Leftover keystream first, then whole blocks straight from the counter, then one more
    // block whose unused bytes wait for the next call.
    private void TransformInPlace(Aes128CounterBlocks blocks, ReadOnlySpan<byte> input, Span<byte> output)
    {
        int n = Math.Min(_maskEnd - _maskPos, input.Length);
        if (n > 0)
        {
            Xor(input[..n], _xorMask.AsSpan(_maskPos, n), output[..n]);
            _maskPos += n;
            input = input[n..];
            output = output[n..];
        }
        int whole = input.Length - input.Length % BlockBytes;
        if (whole > 0)
        {
            blocks.Xor(input[..whole], output[..whole], ref _counterHigh, ref _counterLow);
            input = input[whole..];
            output = output[whole..];
        }
        if (input.IsEmpty)
            return;
        blocks.NextBlock(_xorMask, ref _counterHigh, ref _counterLow);
        Xor(input, _xorMask.AsSpan(0, input.Length), output);
        _maskPos = input.Length;
        _maskEnd = BlockBytes;
    }

    public void Dispose()
    {
        // The block cipher belongs to whoever passed it in.
    }

    private void Refill(int wanted)
    {
        int blocks = Math.Clamp((wanted + BlockBytes - 1) / BlockBytes, _batchBlocks, MaxBatchBlocks);
        _batchBlocks = Math.Min(_batchBlocks * 2, MaxBatchBlocks);
        int bytes = blocks * BlockBytes;
        if (_counterBlocks.Length < bytes)
        {
            _counterBlocks = new byte[bytes];
            _xorMask = new byte[bytes];
            _highBlocks = 0;
        }
        FillCounters(blocks);
        _counterEncryptor.TransformBlock(_counterBlocks, 0, bytes, _xorMask, 0);
        _maskPos = 0;
        _maskEnd = bytes;
    }

    private void FillCounters(int blocks)
    {
        // The low half wraps inside this batch: carry block by block.
        if (_counterLow > ulong.MaxValue - (ulong)(blocks - 1))
        {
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
            _highBlocks = 0;
            return;
        }

        var words = MemoryMarshal.Cast<byte, ulong>(_counterBlocks.AsSpan(0, blocks * BlockBytes));
        if (_highWritten != _counterHigh || _highBlocks < blocks)
        {
            ulong high = BigEndian(_counterHigh);
            for (int i = 0; i < words.Length; i += 2)
                words[i] = high;
            _highWritten = _counterHigh;
            _highBlocks = blocks;
        }
        ulong low = _counterLow;
        for (int i = 1; i < words.Length; i += 2)
            words[i] = BigEndian(low++);
        _counterLow = low;
        // Ending exactly on the wrap carries into the high half, as a step of one would.
        if (low == 0)
            _counterHigh++;
    }

    private static ulong BigEndian(ulong value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    // Unrolled over whole vectors: a message of a kilobyte or two is a few dozen steps, and
    // the same memory in and out works as it only ever reads a place before writing it.
    private static void Xor(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, Span<byte> result)
    {
        ref byte pa = ref MemoryMarshal.GetReference(a);
        ref byte pb = ref MemoryMarshal.GetReference(b);
        ref byte pr = ref MemoryMarshal.GetReference(result);
        nuint n = (nuint)a.Length, i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + 128 <= n; i += 128)
            {
                (Vector256.LoadUnsafe(ref pa, i) ^ Vector256.LoadUnsafe(ref pb, i)).StoreUnsafe(ref pr, i);
                (Vector256.LoadUnsafe(ref pa, i + 32) ^ Vector256.LoadUnsafe(ref pb, i + 32)).StoreUnsafe(ref pr, i + 32);
                (Vector256.LoadUnsafe(ref pa, i + 64) ^ Vector256.LoadUnsafe(ref pb, i + 64)).StoreUnsafe(ref pr, i + 64);
                (Vector256.LoadUnsafe(ref pa, i + 96) ^ Vector256.LoadUnsafe(ref pb, i + 96)).StoreUnsafe(ref pr, i + 96);
            }
            for (; i + 32 <= n; i += 32)
                (Vector256.LoadUnsafe(ref pa, i) ^ Vector256.LoadUnsafe(ref pb, i)).StoreUnsafe(ref pr, i);
        }
        if (Vector128.IsHardwareAccelerated)
        {
            for (; i + 16 <= n; i += 16)
                (Vector128.LoadUnsafe(ref pa, i) ^ Vector128.LoadUnsafe(ref pb, i)).StoreUnsafe(ref pr, i);
        }
        for (; i < n; i++)
            Unsafe.Add(ref pr, i) = (byte)(Unsafe.Add(ref pa, i) ^ Unsafe.Add(ref pb, i));
    }
}
