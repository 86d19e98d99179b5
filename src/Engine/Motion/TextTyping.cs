/*
 * Works out the text of a typing tween. The constructor records where each visible character of
 * the end text stops; Show turns progress into a typed count and joins that much of the end text
 * with filler. The last count is kept between calls, so a caller must keep its current text when
 * Show returns null.
 */
using System.Text;

namespace Moonhost.Engine.Motion;

/// <summary>The text a typing tween shows at each progress; builds a new text only when the typed count changes.</summary>
internal sealed class TextTyping
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    private readonly string _start;
    private readonly string _end;
    /// <summary>
    /// For rich text "&lt;b&gt;Hi&lt;/b&gt;" this holds 4 and 5, so a cut after "H" keeps the
    /// opening tag.
    /// </summary>
    private readonly List<int> _visibleEnds = [];
    private readonly ScrambleMode _scramble;
    private readonly string _scrambleChars;
    private readonly bool _clearStart;
    private readonly StringBuilder _builder = new();
    /// <summary>
    /// No count equals -1, so the first Show returns a text even when nothing is typed yet.
    /// </summary>
    private int _shown = -1;

    public TextTyping(string start, string end, bool richText, ScrambleMode scramble, string? scrambleChars, bool clearStart)
    {
        _start = start;
        _end = end;
        _scramble = scramble;
        _clearStart = clearStart;
        // Custom without characters falls to the mixed set, so Show has something to pick from.
        _scrambleChars = scramble switch
        {
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom when !string.IsNullOrEmpty(scrambleChars) => scrambleChars,
            _ => Upper + Lower + Digits,
        };
        // Index just past each visible character; a tag is skipped as a whole.
        for (var i = 0; i < end.Length; i++)
        {
            // A '<' with no '>' after it counts as a visible character.
            if (richText && end[i] == '<' && end.IndexOf('>', i) is var close and > 0)
            {
                i = close;
                continue;
            }
            // A surrogate pair counts as one character, so a cut does not split it.
            if (char.IsHighSurrogate(end[i]) && i + 1 < end.Length)
                i++;
            _visibleEnds.Add(i + 1);
        }
    }

    /// <summary>The text at <paramref name="progress"/>, or null when it has not changed.</summary>
    public string? Show(float progress)
    {
        var count = _visibleEnds.Count;
        var typed = (int)MathF.Round(Math.Clamp(progress, 0f, 1f) * count);
        // Scrambled text is rebuilt even at the same count, so its filler keeps changing.
        if (typed == _shown && _scramble == ScrambleMode.None)
            return null;
        _shown = typed;
        // Also covers an empty end text, where both counts are 0. The whole string brings in any
        // closing tags.
        if (typed >= count)
            return _end;
        _builder.Clear();
        _builder.Append(_end, 0, typed == 0 ? 0 : _visibleEnds[typed - 1]);
        var rest = count - typed;
        if (_scramble != ScrambleMode.None)
        {
            for (var i = 0; i < rest; i++)
                _builder.Append(_scrambleChars[Random.Shared.Next(_scrambleChars.Length)]);
        }
        else if (!_clearStart && typed < _start.Length)
        {
            // The start text is overtyped in place: "ABCD" with one character typed keeps "BCD".
            _builder.Append(_start, typed, _start.Length - typed);
        }
        return _builder.ToString();
    }
}
