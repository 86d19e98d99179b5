using System.Globalization;
using System.Text;

namespace Log;

/// <summary>
/// The size cap of today's log file. Lines go in while they fit; the first one that does not is
/// replaced by one notice that the rest of the day is dropped, and nothing is written after it.
/// Room for the notice is kept, so the file never grows past the cap. Two starts on one day
/// share the file and so share the cap.
/// </summary>
internal sealed class LogFileLimit
{
    /// <summary>The cap of one day's file.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private const long Megabyte = 1024 * 1024;

    // The notice is about 100 bytes; this keeps room for it whatever the time stamp looks like.
    private const int NoticeRoom = 256;

    private readonly long _maxBytes;
    private readonly int _lineEndBytes;
    private long _bytes;

    public LogFileLimit(long maxBytes, long bytesAlready, string lineEnd)
    {
        _maxBytes = maxBytes;
        _bytes = bytesAlready;
        _lineEndBytes = Encoding.UTF8.GetByteCount(lineEnd);
        Full = bytesAlready + NoticeRoom > maxBytes;
    }

    /// <summary>True once the notice went out (or the file was full when it was opened).</summary>
    public bool Full { get; private set; }

    /// <summary>The text of the notice, for one file of <paramref name="maxBytes"/>.</summary>
    public static string Notice(long maxBytes) => string.Create(CultureInfo.InvariantCulture,
        $"the log file reached its limit of {(maxBytes >= Megabyte ? $"{maxBytes / Megabyte} MB" : $"{maxBytes:N0} bytes")}; the rest of this day's records are dropped");

    /// <summary>
    /// What to write for a line: the line itself, the notice (once, as the first line that does
    /// not fit), or null.
    /// </summary>
    public string? Admit(string line, DateTime utc)
    {
        if (Full)
        {
            return null;
        }

        long size = Encoding.UTF8.GetByteCount(line) + _lineEndBytes;
        if (_bytes + size + NoticeRoom <= _maxBytes)
        {
            _bytes += size;
            return line;
        }

        Full = true;
        string notice = DOutputToFile.FormatLine(utc, 2, Notice(_maxBytes));
        _bytes += Encoding.UTF8.GetByteCount(notice) + _lineEndBytes;
        return notice;
    }
}
