using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using ProcessorAes = System.Runtime.Intrinsics.X86.Aes;

namespace Crypto;

/// <summary>
/// AES-128 counter blocks on the processor's AES instructions. Each counter is made, enciphered
/// and XORed into the data in one pass, so the keystream never goes through memory; eight blocks
/// are in flight at a time, which keeps the cipher unit busy while one block's rounds wait on the
/// one before.
/// </summary>
internal sealed class Aes128CounterBlocks
{
    public const int BlockBytes = 16;

    private const int Rounds = 10;
    private const int Lanes = 8;

    private readonly Vector128<byte>[] m_RoundKeys = new Vector128<byte>[Rounds + 1];

    public Aes128CounterBlocks(ReadOnlySpan<byte> key)
    {
        if (!IsSupported)
            throw new PlatformNotSupportedException("the processor has no AES instructions");
        if (key.Length != BlockBytes)
            throw new ArgumentException("an AES-128 key is 16 bytes", nameof(key));
        var k = m_RoundKeys;
        k[0] = Vector128.Create(key);
        // The round constant must be an immediate, hence one line per round.
        k[1] = NextRoundKey(k[0], ProcessorAes.KeygenAssist(k[0], 0x01));
        k[2] = NextRoundKey(k[1], ProcessorAes.KeygenAssist(k[1], 0x02));
        k[3] = NextRoundKey(k[2], ProcessorAes.KeygenAssist(k[2], 0x04));
        k[4] = NextRoundKey(k[3], ProcessorAes.KeygenAssist(k[3], 0x08));
        k[5] = NextRoundKey(k[4], ProcessorAes.KeygenAssist(k[4], 0x10));
        k[6] = NextRoundKey(k[5], ProcessorAes.KeygenAssist(k[5], 0x20));
        k[7] = NextRoundKey(k[6], ProcessorAes.KeygenAssist(k[6], 0x40));
        k[8] = NextRoundKey(k[7], ProcessorAes.KeygenAssist(k[7], 0x80));
        k[9] = NextRoundKey(k[8], ProcessorAes.KeygenAssist(k[8], 0x1B));
        k[10] = NextRoundKey(k[9], ProcessorAes.KeygenAssist(k[9], 0x36));
    }

    public static bool IsSupported => ProcessorAes.IsSupported && Sse2.IsSupported;

    /// <summary>
    /// XORs <paramref name="input"/>, a whole number of blocks, with the encryption of the
    /// counters from (<paramref name="high"/>, <paramref name="low"/>) on, and moves the counter
    /// past them. The spans may be the same memory: each block is read before it is written.
    /// </summary>
    // Compiled optimised from the start and never inlined: a call profile taken while a long
    // call sat in the unoptimised loop, or the caller's profile applied to it inlined, made
    // the tuned loop several times slower on long inputs.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    public void Xor(ReadOnlySpan<byte> input, Span<byte> output, ref ulong high, ref ulong low)
    {
        if (input.Length % BlockBytes != 0 || output.Length < input.Length)
            throw new ArgumentException("whole blocks, and room for them", nameof(input));
        ref byte source = ref MemoryMarshal.GetReference(input);
        ref byte target = ref MemoryMarshal.GetReference(output);
        var keys = m_RoundKeys;
        var k0 = keys[0];
        var last = keys[Rounds];
        ulong h = high, l = low;
        nuint end = (nuint)input.Length, at = 0;

        for (; at + Lanes * BlockBytes <= end; at += Lanes * BlockBytes)
        {
            var b0 = Counter(ref h, ref l) ^ k0;
            var b1 = Counter(ref h, ref l) ^ k0;
            var b2 = Counter(ref h, ref l) ^ k0;
            var b3 = Counter(ref h, ref l) ^ k0;
            var b4 = Counter(ref h, ref l) ^ k0;
            var b5 = Counter(ref h, ref l) ^ k0;
            var b6 = Counter(ref h, ref l) ^ k0;
            var b7 = Counter(ref h, ref l) ^ k0;
            for (int round = 1; round < Rounds; round++)
            {
                var k = keys[round];
                b0 = ProcessorAes.Encrypt(b0, k);
                b1 = ProcessorAes.Encrypt(b1, k);
                b2 = ProcessorAes.Encrypt(b2, k);
                b3 = ProcessorAes.Encrypt(b3, k);
                b4 = ProcessorAes.Encrypt(b4, k);
                b5 = ProcessorAes.Encrypt(b5, k);
                b6 = ProcessorAes.Encrypt(b6, k);
                b7 = ProcessorAes.Encrypt(b7, k);
            }
            Store(ProcessorAes.EncryptLast(b0, last), ref source, ref target, at);
            Store(ProcessorAes.EncryptLast(b1, last), ref source, ref target, at + 16);
            Store(ProcessorAes.EncryptLast(b2, last), ref source, ref target, at + 32);
            Store(ProcessorAes.EncryptLast(b3, last), ref source, ref target, at + 48);
            Store(ProcessorAes.EncryptLast(b4, last), ref source, ref target, at + 64);
            Store(ProcessorAes.EncryptLast(b5, last), ref source, ref target, at + 80);
            Store(ProcessorAes.EncryptLast(b6, last), ref source, ref target, at + 96);
            Store(ProcessorAes.EncryptLast(b7, last), ref source, ref target, at + 112);
        }
        for (; at < end; at += BlockBytes)
            Store(Encrypt(Counter(ref h, ref l)), ref source, ref target, at);
        high = h;
        low = l;
    }

    /// <summary>The keystream block of counter (<paramref name="high"/>, <paramref name="low"/>), which then moves on by one.</summary>
    public void NextBlock(Span<byte> destination, ref ulong high, ref ulong low)
    {
        ulong h = high, l = low;
        Encrypt(Counter(ref h, ref l)).CopyTo(destination);
        high = h;
        low = l;
    }

    private Vector128<byte> Encrypt(Vector128<byte> block)
    {
        var keys = m_RoundKeys;
        block ^= keys[0];
        for (int round = 1; round < Rounds; round++)
            block = ProcessorAes.Encrypt(block, keys[round]);
        return ProcessorAes.EncryptLast(block, keys[Rounds]);
    }

    // The block holds the counter big-endian; a carry out of the top is dropped, so it wraps to zero.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Counter(ref ulong high, ref ulong low)
    {
        var block = Vector128.Create(BinaryPrimitives.ReverseEndianness(high), BinaryPrimitives.ReverseEndianness(low)).AsByte();
        if (++low == 0)
            high++;
        return block;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(Vector128<byte> keystream, ref byte source, ref byte target, nuint at) =>
        (keystream ^ Vector128.LoadUnsafe(ref source, at)).StoreUnsafe(ref target, at);

    // One step of the AES-128 key schedule: the assist word (the rotated, substituted last
    // word with the round constant) is spread over all four words, each of which also takes in
    // every word before it.
    private static Vector128<byte> NextRoundKey(Vector128<byte> key, Vector128<byte> assist)
    {
        var spread = Sse2.Shuffle(assist.AsUInt32(), 0xFF).AsByte();
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        return key ^ spread;
    }
}
