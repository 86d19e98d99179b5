namespace Localization;

// This part has no dependency beyond the base library: the content build compiles it too, to
// check language tables exactly as the game will read them. The part that loads from bundles
// declares the type public; without it (in the content build) the type stays internal.

/// <summary>
/// A forward-only reader of separated-value text: the line break is chosen once per text
/// ("\r\n" if it occurs anywhere, else "\n"), the first line is a header that is never read, and
/// each field ends at the separator or the line's end. There is no quoting and no escaping.
/// </summary>
sealed partial class XSVStreamReader
{
    private const string _NEW_LINE_WIN = "\r\n";
    private const string _NEW_LINE_UNIX = "\n";

    private string _content = string.Empty;
    private int _length;
    private char _separator;
    private int _current;
    private int _next;
    private string _newline = _NEW_LINE_UNIX;
    private int _newline_cnt = 1;
    private int _line;

    public XSVStreamReader()
    {
    }

    /// <summary>The line of the text the reader stands on, from 1 (the header).</summary>
    internal int LineNumber => _line;

    /// <summary>Takes <paramref name="content"/> and stands on its header line.</summary>
    public void Set(string? content, char separator)
    {
        _separator = separator;
        _content = content ?? string.Empty;
        _length = _content.Length;
        _newline = GetNewLine(_content);
        _newline_cnt = _newline.Length;
        Rewind();
    }

    /// <summary>"\r\n" when the text holds that pair anywhere, otherwise "\n".</summary>
    public static string GetNewLine(string? content) =>
        content is not null && content.Contains(_NEW_LINE_WIN, StringComparison.Ordinal) ? _NEW_LINE_WIN : _NEW_LINE_UNIX;

    /// <summary>Moves to the next line; false when there is none.</summary>
    public bool NextLine()
    {
        _current = _next;
        if (_current >= _length)
            return false;
        int lineBreak = FindBreak(_current);
        _next = (lineBreak < 0 ? _length : lineBreak) + _newline_cnt;
        _line++;
        return true;
    }

    /// <summary>The next field of the current line.</summary>
    /// <exception cref="FormatException">The line has no field left.</exception>
    public string ReadString() =>
        TryReadString(out var field) ? field : throw new FormatException($"line {_line} has no field left");

    /// <summary>
    /// The next field of the current line; false when the line has none left. The separator is
    /// looked for up to the line's end only: a text with no separator at all (a table saved as
    /// CSV) would otherwise be searched to its end once per line.
    /// </summary>
    internal bool TryReadString(out string field)
    {
        bool read = TryReadField(out var span);
        field = read ? span.ToString() : string.Empty;
        return read;
    }

    /// <summary><see cref="TryReadString"/> without making a string of the field.</summary>
    internal bool TryReadField(out ReadOnlySpan<char> field)
    {
        int lineEnd = _next - _newline_cnt;
        if (_current > lineEnd)
        {
            field = default;
            return false;
        }

        int separator = _content.IndexOf(_separator, _current, lineEnd - _current);
        int end = separator < 0 ? lineEnd : separator;
        field = _content.AsSpan(_current, end - _current);
        _current = end + 1;
        return true;
    }

    /// <summary>Back to the header line, exactly as <see cref="Set"/> leaves the reader, so the header is never read.</summary>
    public void Rewind()
    {
        _current = 0;
        int lineBreak = FindBreak(0);
        _next = lineBreak < 0 ? _length : lineBreak + _newline_cnt;
        _line = _length > 0 ? 1 : 0;
    }

    private int FindBreak(int from) => _newline_cnt == 1
        ? _content.IndexOf('\n', from)
        : _content.IndexOf(_NEW_LINE_WIN, from, StringComparison.Ordinal);
}
