/*
 * Builds fuzz inputs: Mutate copies a corpus entry into a list, sends it through Change several
 * times and cuts the result to the length limit. Each change picks a position and a strategy and
 * works on what the earlier ones left. Every choice is drawn from the one Random given to the
 * constructor, so a seed repeats its inputs only while the calls, corpus entries and tokens stay
 * the same; adding or reordering a draw changes what a seed gives.
 */
using System.Buffers.Binary;

namespace Moonhost.Fuzz.Running;

/// <summary>
/// Makes a new input from one of the corpus: a stack of one to eight byte-level changes (bit
/// flips, boundary values in the integer widths the formats use, arithmetic, cuts, copies,
/// splices with another entry, the target's tokens).
/// </summary>
public sealed class Mutator
{
    /// <summary>
    /// Must match the number of numbered cases in Change: the draw gives 0 to 11, so a new case 12
    /// is not reached until this is raised.
    /// </summary>
    private const int Strategies = 12;

    private static readonly byte[] InterestingBytes = [0, 1, 0x7F, 0x80, 0xFF, 0x10, 0x20, 0x40, 0x0A, 0x22, 0x7B, 0x3D];

    private static readonly int[] InterestingInts =
    [
        0, 1, -1, 2, 16, 31, 32, 127, 128, 255, 256, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 1 << 20, (1 << 20) + 1,
        64 << 20, (64 << 20) + 1, 100 << 20, 104857601, int.MaxValue, int.MinValue,
    ];

    private readonly Random _random;
    private readonly IReadOnlyList<byte[]> _tokens;
    private readonly int _maxLength;

    public Mutator(Random random, IReadOnlyList<byte[]> tokens, int maxLength)
    {
        _random = random;
        _tokens = tokens;
        _maxLength = maxLength;
    }

    public byte[] Mutate(byte[] original, byte[] other)
    {
        var bytes = new List<byte>(original);
        // The draw is 0 to 3, so the stack is 1, 2, 4 or 8 changes deep, never a number between.
        int changes = 1 << _random.Next(4);
        for (int i = 0; i < changes; i++)
        {
            Change(bytes, other);
        }

        // Only the finished input is held to the limit; between changes the list may grow past it.
        if (bytes.Count > _maxLength)
        {
            bytes.RemoveRange(_maxLength, bytes.Count - _maxLength);
        }

        return [.. bytes];
    }

    private void Change(List<byte> bytes, byte[] other)
    {
        // An earlier cut at position 0 can leave nothing, and the position draw below needs at
        // least one byte, so 1 to 16 random bytes start the input again.
        if (bytes.Count == 0)
        {
            bytes.AddRange(Random(1 + _random.Next(16)));
            return;
        }

        int at = _random.Next(bytes.Count);
        switch (_random.Next(Strategies))
        {
            case 0:
                bytes[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1:
                bytes[at] = (byte)_random.Next(256);
                break;
            case 2:
                bytes[at] = InterestingBytes[_random.Next(InterestingBytes.Length)];
                break;
            case 3:
                bytes[at] = (byte)(bytes[at] + _random.Next(-16, 17));
                break;
            case 4:
                WriteInt(bytes, at, InterestingInts[_random.Next(InterestingInts.Length)]);
                break;
            case 5:
                // The second Min keeps the cut inside the list: with 10 bytes and position 8, at
                // most 2 go, whatever was drawn.
                bytes.RemoveRange(at, Math.Min(1 + _random.Next(Math.Min(64, bytes.Count)), bytes.Count - at));
                break;
            case 6:
                bytes.InsertRange(at, Random(1 + _random.Next(8)));
                break;
            case 7:
                int length = Math.Min(1 + _random.Next(64), bytes.Count - at);
                bytes.InsertRange(_random.Next(bytes.Count), bytes.GetRange(at, length));
                break;
            case 8:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 9 when other.Length > 0:
                int from = _random.Next(other.Length);
                bytes.RemoveRange(at, bytes.Count - at);
                bytes.AddRange(other.AsSpan(from, Math.Min(other.Length - from, 1 + _random.Next(4096))).ToArray());
                break;
            case 10 when _tokens.Count > 0:
                bytes.InsertRange(at, _tokens[_random.Next(_tokens.Count)]);
                break;
            case 11 when _tokens.Count > 0:
                var token = _tokens[_random.Next(_tokens.Count)];
                for (int i = 0; i < token.Length && at + i < bytes.Count; i++)
                {
                    bytes[at + i] = token[i];
                }

                break;
            // Reached only when 9, 10 or 11 was drawn and its guard failed, for want of a second
            // entry or of tokens.
            default:
                bytes[at] = (byte)~bytes[at];
                break;
        }
    }

    private void WriteInt(List<byte> bytes, int at, int value)
    {
        Span<byte> encoded = stackalloc byte[4];
        // Width is 1, 2 or 4 bytes; a value too large for it keeps only its low bytes.
        int width = 1 << _random.Next(3);
        if (_random.Next(2) == 0)
        {
            BinaryPrimitives.WriteInt32LittleEndian(encoded, value);
        }
        else
        {
            BinaryPrimitives.WriteInt32BigEndian(encoded, value);
            // Big-endian puts the low bytes last, so the slice takes the tail: 256 encodes as 00
            // 00 01 00, and width 2 keeps 01 00.
            encoded = encoded[(4 - width)..];
        }

        for (int i = 0; i < width && at + i < bytes.Count; i++)
        {
            bytes[at + i] = encoded[i];
        }
    }

    private byte[] Random(int length)
    {
        var bytes = new byte[length];
        _random.NextBytes(bytes);
        return bytes;
    }
}
