using System.Text;

namespace Moonhost.Player.Bots;

/// <summary>
/// Reads a child's output stream line by line until it ends, on pool threads. A line longer than
/// the limit is cut there and reported as too long, so a child that writes without newlines
/// cannot make the coordinator hold more than one limit's worth of text for it.
/// </summary>
internal static class LinePump
{
    /// <param name="line">each line without its end, and whether it was cut</param>
    public static async Task Run(Stream stream, int maxChars, Action<string, bool> line)
    {
        var decoder = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetDecoder();
        var bytes = new byte[16 * 1024];
        var chars = new char[Encoding.UTF8.GetMaxCharCount(bytes.Length)];
        var current = new StringBuilder();
        bool cut = false;
        while (true)
        {
            int read;
            try
            {
                read = await stream.ReadAsync(bytes).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                break;
            }

            if (read == 0)
            {
                break;
            }

            int count = decoder.GetChars(bytes, 0, read, chars, 0);
            int start = 0;
            for (int i = 0; i < count; i++)
            {
                if (chars[i] != '\n')
                {
                    continue;
                }

                Append(current, chars.AsSpan(start, i - start), maxChars, ref cut);
                Deliver(current, cut, line);
                cut = false;
                start = i + 1;
            }

            Append(current, chars.AsSpan(start, count - start), maxChars, ref cut);
        }

        if (current.Length > 0 || cut)
        {
            Deliver(current, cut, line);
        }
    }

    private static void Append(StringBuilder current, ReadOnlySpan<char> part, int maxChars, ref bool cut)
    {
        int room = maxChars - current.Length;
        if (part.Length > room)
        {
            cut = true;
            part = part[..Math.Max(0, room)];
        }

        current.Append(part);
    }

    private static void Deliver(StringBuilder current, bool cut, Action<string, bool> line)
    {
        if (current.Length > 0 && current[^1] == '\r')
        {
            current.Length--;
        }

        line(current.ToString(), cut);
        current.Clear();
    }
}
