using Net.Common;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// Pushes a byte stream through a receive window the way a socket's receive loop does, in cuts
/// of varying size (fixed for a given stream length, so that a kept input replays the same way).
/// </summary>
internal static class ReceiveFeeder
{
    private static readonly int[] Cuts = [1, 3, 4, 9, 64, 700, 4096, 5000];

    /// <param name="consume">takes the length of one read; false when the reader is done with the stream</param>
    public static void Feed(ReadOnlySpan<byte> stream, ReceiveContext ctx, Func<int, bool> consume)
    {
        int pos = 0;
        int cut = stream.Length;
        while (pos < stream.Length)
        {
            int n = Math.Min(Math.Min(ctx.Count, stream.Length - pos), Cuts[cut++ % Cuts.Length]);
            if (n <= 0)
            {
                throw new InvalidOperationException("the reader left no window to read into");
            }

            stream.Slice(pos, n).CopyTo(ctx.Buffer.AsSpan(ctx.Offset, n));
            pos += n;
            if (!consume(n))
            {
                return;
            }
        }
    }
}
