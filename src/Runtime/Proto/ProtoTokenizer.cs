/*
 * Turns schema text into a flat list of tokens, each carrying the 1-based line and column where it
 * starts. The entry point hands its list to a scanning loop that skips blanks and comments, then
 * picks a token kind from the next character. Numbers and quoted literals go to helpers that share
 * the loop's position by reference and leave it just past what they consumed. Helpers report bad
 * text by throwing ProtoSyntaxException, which the entry point turns into a final Invalid token,
 * so callers must look at the last token to tell failure from a normal End.
 */
using System.Text;

namespace Proto;

/// <summary>Splits schema text into tokens; comments of both kinds are dropped.</summary>
internal static class ProtoTokenizer
{
    /// <summary>The tokens up to the end, or up to text that cannot be read, which ends the list
    /// as an <see cref="ProtoTokenKind.Invalid"/> token: what came before it is still parsed.</summary>
    public static List<ProtoToken> Tokenize(string text)
    {
        // Created outside the try and filled in place, so the tokens read before a failure survive
        // the exception.
        var tokens = new List<ProtoToken>();
        try
        {
            Read(text, tokens);
        }
        catch (ProtoSyntaxException e)
        {
            tokens.Add(new ProtoToken(ProtoTokenKind.Invalid, e.Message, e.Line, e.Column));
        }
        return tokens;
    }

    /// <summary>
    /// Appends to the caller's list and returns only after adding an End token; unreadable text
    /// leaves by exception instead.
    /// </summary>
    private static void Read(string text, List<ProtoToken> tokens)
    {
        // lineStart is the index of the current line's first character, so a column is pos -
        // lineStart + 1. Every newline consumed must update both line and lineStart, or later
        // positions drift.
        int pos = 0, line = 1, lineStart = 0;
        while (true)
        {
            // Whitespace and comments.
            while (pos < text.Length)
            {
                char c = text[pos];
                if (c == '\n')
                {
                    pos++;
                    line++;
                    lineStart = pos;
                }
                else if (char.IsWhiteSpace(c))
                {
                    pos++;
                }
                else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '/')
                {
                    while (pos < text.Length && text[pos] != '\n') pos++;
                }
                else if (c == '/' && pos + 1 < text.Length && text[pos + 1] == '*')
                {
                    // Kept from the opening marker, because an unclosed comment is reported where
                    // it began and not at the end of the text.
                    int startLine = line, startCol = pos - lineStart + 1;
                    pos += 2;
                    while (true)
                    {
                        // Closing takes two characters, so with fewer than two left the comment
                        // cannot end. This also keeps the pos + 1 lookups below in range.
                        if (pos + 1 >= text.Length) throw new ProtoSyntaxException("End-of-file inside block comment.", startLine, startCol);
                        if (text[pos] == '*' && text[pos + 1] == '/')
                        {
                            pos += 2;
                            break;
                        }
                        if (text[pos] == '\n')
                        {
                            line++;
                            lineStart = pos + 1;
                        }
                        pos++;
                    }
                }
                else
                {
                    break;
                }
            }
            int col = pos - lineStart + 1;
            if (pos >= text.Length)
            {
                // End carries a position too, so a complaint about missing text can point at where
                // the input stopped.
                tokens.Add(new ProtoToken(ProtoTokenKind.End, string.Empty, line, col));
                return;
            }
            char ch = text[pos];
            int start = pos;
            if (IsLetter(ch))
            {
                while (pos < text.Length && (IsLetter(text[pos]) || char.IsDigit(text[pos]))) pos++;
                tokens.Add(new ProtoToken(ProtoTokenKind.Identifier, text[start..pos], line, col));
            }
            else if (char.IsAsciiDigit(ch) || (ch == '.' && pos + 1 < text.Length && char.IsAsciiDigit(text[pos + 1])))
            {
                // A dot reaches this branch only with a digit right after it: ".5" is one number,
                // while the dot in "a.b" becomes a symbol.
                var kind = ReadNumber(text, ref pos, line, col);
                tokens.Add(new ProtoToken(kind, text[start..pos], line, col));
            }
            else if (ch is '"' or '\'')
            {
                var bytes = ReadString(text, ref pos, line, col);
                // Text can lose information that Bytes keeps: the escape \xff is the single byte
                // 255, which is not valid UTF-8 and reads as U+FFFD.
                tokens.Add(new ProtoToken(ProtoTokenKind.String, Encoding.UTF8.GetString(bytes), line, col, bytes));
            }
            else if (ch is '{' or '}' or '(' or ')' or '[' or ']' or '<' or '>' or ';' or ',' or '=' or '.' or '-' or '+' or ':' or '/')
            {
                pos++;
                tokens.Add(new ProtoToken(ProtoTokenKind.Symbol, ch.ToString(), line, col));
            }
            else
            {
                throw new ProtoSyntaxException($"Invalid character '{ch}' in schema text.", line, col);
            }
        }
    }

    // Letters beyond ASCII are taken as the game's schemas always allowed them.
    private static bool IsLetter(char c) => char.IsLetter(c) || c == '_';

    /// <summary>
    /// Checks a number's shape and moves pos past it without computing a value, so range is not
    /// checked here. A sign is never part of it: "-5" gives the symbol "-" and then an integer.
    /// </summary>
    private static ProtoTokenKind ReadNumber(string text, ref int pos, int line, int col)
    {
        int start = pos;
        if (text[pos] == '0' && pos + 1 < text.Length && text[pos + 1] is 'x' or 'X')
        {
            pos += 2;
            while (pos < text.Length && char.IsAsciiHexDigit(text[pos])) pos++;
            // pos has not moved beyond the two prefix characters, so no hex digit followed.
            if (pos == start + 2) throw new ProtoSyntaxException("\"0x\" must be followed by hex digits.", line, col);
            return CheckEnd(text, pos, line, col, ProtoTokenKind.Integer);
        }
        bool isFloat = false;
        while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
        if (pos < text.Length && text[pos] == '.')
        {
            isFloat = true;
            pos++;
            while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
        }
        if (pos < text.Length && text[pos] is 'e' or 'E')
        {
            isFloat = true;
            pos++;
            if (pos < text.Length && text[pos] is '+' or '-') pos++;
            // Marks where the exponent's digits must begin, after any sign, so "1e+" is caught by
            // pos not advancing.
            int digits = pos;
            while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
            if (pos == digits) throw new ProtoSyntaxException("\"e\" must be followed by exponent.", line, col);
        }
        // The suffix belongs only to a number already known to be a float: "1.5f" is accepted,
        // while "10f" leaves the letter for CheckEnd to reject.
        if (pos < text.Length && text[pos] is 'f' or 'F' && isFloat) pos++;
        // Runs after the float test, so "09.5" passes while "09" is refused. A lone "0" has no
        // further digits to check.
        if (!isFloat && text[start] == '0')
        {
            for (int i = start + 1; i < pos; i++)
                if (text[i] > '7') throw new ProtoSyntaxException("Numbers starting with leading zero must be in octal.", line, col);
        }
        return CheckEnd(text, pos, line, col, isFloat ? ProtoTokenKind.Float : ProtoTokenKind.Integer);
    }

    /// <summary>
    /// Rejects a number that runs straight into a letter, digit or dot, such as "12abc" or "1.2.3",
    /// which would otherwise split silently into two tokens.
    /// </summary>
    private static ProtoTokenKind CheckEnd(string text, int pos, int line, int col, ProtoTokenKind kind)
    {
        if (pos < text.Length && (IsLetter(text[pos]) || char.IsAsciiDigit(text[pos]) || text[pos] == '.'))
            throw new ProtoSyntaxException("Need space between number and identifier.", line, col);
        return kind;
    }

    /// <summary>
    /// Expects pos on the opening quote and leaves it after the matching one; the other quote
    /// character is ordinary content. Errors point at the start of the literal.
    /// </summary>
    private static byte[] ReadString(string text, ref int pos, int line, int col)
    {
        char quote = text[pos++];
        var bytes = new List<byte>();
        Span<byte> utf8 = stackalloc byte[4];
        while (true)
        {
            // Since no literal spans a newline, the caller's line count stays right without being
            // updated here.
            if (pos >= text.Length || text[pos] == '\n') throw new ProtoSyntaxException("String literals cannot cross line boundaries.", line, col);
            char c = text[pos++];
            if (c == quote) return [.. bytes];
            if (c != '\\')
            {
                // A surrogate pair must be encoded as one unit to give its four UTF-8 bytes;
                // encoded separately, each half would become a replacement character. pos is
                // already past c, hence the slice from pos - 1.
                int width = char.IsHighSurrogate(c) && pos < text.Length && char.IsLowSurrogate(text[pos]) ? 2 : 1;
                int n = Encoding.UTF8.GetBytes(text.AsSpan(pos - 1, width), utf8);
                pos += width - 1;
                for (int i = 0; i < n; i++) bytes.Add(utf8[i]);
                continue;
            }
            if (pos >= text.Length) throw new ProtoSyntaxException("Unterminated string literal.", line, col);
            char e = text[pos++];
            switch (e)
            {
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'n': bytes.Add(10); break;
                case 'r': bytes.Add(13); break;
                case 't': bytes.Add(9); break;
                case 'v': bytes.Add(11); break;
                case '\\' or '\'' or '"' or '?': bytes.Add((byte)e); break;
                case 'x' or 'X':
                    {
                        int v = 0, digits = 0;
                        // Takes at most two digits, so "\x414" is the byte 0x41 followed by the
                        // character "4".
                        while (digits < 2 && pos < text.Length && char.IsAsciiHexDigit(text[pos]))
                        {
                            v = v * 16 + Convert.ToInt32(text[pos++].ToString(), 16);
                            digits++;
                        }
                        if (digits == 0) throw new ProtoSyntaxException("Expected hex digits for escape sequence.", line, col);
                        bytes.Add((byte)v);
                        break;
                    }
                case >= '0' and <= '7':
                    {
                        // The first digit was already consumed as e, so up to two more follow:
                        // "\101" gives (1 * 8 + 0) * 8 + 1 = 65.
                        int v = e - '0', digits = 1;
                        while (digits < 3 && pos < text.Length && text[pos] is >= '0' and <= '7')
                        {
                            v = v * 8 + (text[pos++] - '0');
                            digits++;
                        }
                        bytes.Add((byte)v);
                        break;
                    }
                case 'u' or 'U':
                    {
                        int count = e == 'u' ? 4 : 8;
                        // Checked once up front so the loop can index text without a bounds test.
                        if (pos + count > text.Length) throw new ProtoSyntaxException("Expected hex digits for escape sequence.", line, col);
                        int cp = 0;
                        for (int i = 0; i < count; i++)
                        {
                            if (!char.IsAsciiHexDigit(text[pos])) throw new ProtoSyntaxException("Expected hex digits for escape sequence.", line, col);
                            cp = cp * 16 + Convert.ToInt32(text[pos++].ToString(), 16);
                        }
                        if (cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) throw new ProtoSyntaxException("Invalid Unicode escape.", line, col);
                        bytes.AddRange(Encoding.UTF8.GetBytes(char.ConvertFromUtf32(cp)));
                        break;
                    }
                default:
                    throw new ProtoSyntaxException("Invalid escape sequence in string literal.", line, col);
            }
        }
    }
}
