/*
 * Parses authored text with one cursor and no separate token list. Read loops over root objects;
 * ReadObject calls itself for children, ReadComponentBody for components and ReadValue for what
 * follows '='. The small helpers at the end skip white space and comments before they look at a
 * character, so the callers need not. The first error throws and ends the parse, and since its
 * position comes from the cursor, several methods move the cursor back before they report.
 */
using System.Globalization;
using System.Text;

namespace Moonhost.Engine.Templates;

/// <summary>
/// Reads the authored text form of templates and scenes:
/// <code>
/// object "Panel" {
///   id = panel
///   layer = 5
///   UIRect { AnchorMin = [0, 0] SizeDelta = [200, 80] }
///   Image { Sprite = asset("Assets/UI/bg.png", Sprite) Color = [1, 1, 1, 0.5] }
///   object "Close" {
///     Button { OnClick = [ call(ref(panel, Image), SetEnabled, false) ] }
///   }
/// }
/// </code>
/// Comments run from '#' or '//' to the end of the line. Errors name the source, line and column.
/// </summary>
public sealed class TemplateTextReader
{
    /// <summary>
    /// Same limit as in TemplateBlob, also counted from 1 for objects and for the values of each
    /// field, so text accepted here is not too deep for the blob reader.
    /// </summary>
    private const int MaxDepth = 100;

    private readonly string _text;
    private readonly string _source;
    private int _pos;
    private int _line = 1;
    /// <summary>
    /// Offset of the first character of the current line; Error subtracts it from _pos to get the
    /// column.
    /// </summary>
    private int _lineStart;

    private TemplateTextReader(string text, string source)
    {
        this._text = text;
        this._source = source;
    }

    /// <summary>
    /// The source is used only in error messages and falls back to the document name. Text without
    /// objects is a valid empty scene but fails as a template.
    /// </summary>
    public static TemplateDocument Read(string text, TemplateKind kind, string name, string? source = null)
    {
        var reader = new TemplateTextReader(text, source ?? name);
        var doc = new TemplateDocument(kind, name);
        reader.SkipTrivia();
        while (!reader.AtEnd)
        {
            reader.ExpectWord("object");
            doc.Roots.Add(reader.ReadObject(1));
            reader.SkipTrivia();
        }
        if (kind == TemplateKind.Template && doc.Roots.Count != 1)
            throw new TemplateFormatException($"{reader._source}: a template has exactly one root object, found {doc.Roots.Count}");
        return doc;
    }

    private bool AtEnd => _pos >= _text.Length;

    /// <summary>
    /// Called with the word "object" already consumed. Inside the braces the character after a word
    /// decides: '{' opens a component, '=' sets an attribute of the object.
    /// </summary>
    private TemplateObject ReadObject(int depth)
    {
        if (depth > MaxDepth) throw Error("objects nested deeper than " + MaxDepth);
        var obj = new TemplateObject(ReadString());
        Expect('{');
        // A missing closing brace cannot loop forever: at the end of the text ReadIdentifier
        // throws.
        while (!TryConsume('}'))
        {
            // Kept so that an unknown attribute is reported at its name and not behind the '='
            // that has been read by then.
            int wordAt = _pos, wordLine = _line, wordLineStart = _lineStart;
            var word = ReadIdentifier();
            if (word == "object") { obj.Children.Add(ReadObject(depth + 1)); continue; }
            if (TryConsume('{')) { obj.Components.Add(ReadComponentBody(word)); continue; }
            Expect('=');
            switch (word)
            {
                case "id": obj.Id = ReadIdentifier(); break;
                case "active": obj.Active = ReadBool(); break;
                case "layer": obj.Layer = checked((int)ReadInteger()); break;
                case "tag": obj.Tag = ReadString(); break;
                default:
                    (_pos, _line, _lineStart) = (wordAt, wordLine, wordLineStart);
                    SkipTrivia();
                    throw Error($"unknown object attribute '{word}' (id, active, layer, tag)");
            }
            // The comma after an attribute is optional. Nested objects and component bodies skip
            // this line through continue and take none.
            TryConsume(',');
        }
        return obj;
    }

    /// <summary>
    /// Starts after the opening brace. Fields keep their written order, which is the order
    /// TemplatePlan assigns them in.
    /// </summary>
    private TemplateComponent ReadComponentBody(string typeName)
    {
        var component = new TemplateComponent(typeName);
        while (!TryConsume('}'))
        {
            var field = ReadIdentifier();
            Expect('=');
            component.Fields.Add(new TemplateField(field, ReadValue(1)));
            TryConsume(',');
        }
        return component;
    }

    /// <summary>
    /// The first character picks the form: quote, digit or sign, bracket, brace, otherwise a word.
    /// Lists, records and call parts go one level deeper.
    /// </summary>
    private TemplateValue ReadValue(int depth)
    {
        if (depth > MaxDepth) throw Error("values nested deeper than " + MaxDepth);
        SkipTrivia();
        if (AtEnd) throw Error("value expected");
        char c = _text[_pos];
        if (c == '"') return TemplateValue.FromString(ReadString());
        if (c == '-' || c == '+' || char.IsAsciiDigit(c)) return ReadNumber();
        if (c == '[')
        {
            _pos++;
            var items = new List<TemplateValue>();
            // Commas are optional between items and allowed after the last, so [0 0] and [0, 0,]
            // both hold two zeros. Two commas in a row fail, because ReadValue finds no value at
            // the second.
            while (!TryConsume(']'))
            {
                items.Add(ReadValue(depth + 1));
                TryConsume(',');
            }
            return TemplateValue.List(items);
        }
        if (c == '{')
        {
            _pos++;
            var fields = new List<TemplateField>();
            while (!TryConsume('}'))
            {
                var name = ReadIdentifier();
                Expect('=');
                fields.Add(new TemplateField(name, ReadValue(depth + 1)));
                TryConsume(',');
            }
            return TemplateValue.Record(fields);
        }
        var word = ReadIdentifier();
        switch (word)
        {
            case "null": return TemplateValue.Null;
            case "true": return TemplateValue.True;
            case "false": return TemplateValue.False;
            case "asset":
                {
                    Expect('(');
                    var address = ReadString();
                    Expect(',');
                    var type = ReadIdentifier();
                    Expect(')');
                    return TemplateValue.Asset(address, type);
                }
            case "ref":
                return ReadRefArguments();
            case "call":
                {
                    Expect('(');
                    var target = ReadValue(depth + 1);
                    if (target.Kind != TemplateValueKind.ComponentRef)
                        throw Error("a call targets a component: call(ref(id, Type), Method[, argument])");
                    Expect(',');
                    // A quoted method name can hold characters that ReadIdentifier does not
                    // accept.
                    var method = Peek('"') ? ReadString() : ReadIdentifier();
                    // Stays null when no argument is written; the word null gives a Null value
                    // instead, and TemplateBlob stores the two differently.
                    TemplateValue? argument = null;
                    if (TryConsume(',')) argument = ReadValue(depth + 1);
                    Expect(')');
                    if (argument is { Kind: TemplateValueKind.List or TemplateValueKind.Record or TemplateValueKind.Call })
                        throw Error("a call's constant argument is a plain value, an asset or a reference");
                    return TemplateValue.Call(target, method, argument);
                }
            default:
                throw Error($"unexpected '{word}'");
        }
    }

    /// <summary>
    /// ref(panel) refers to the object, ref(panel, Image) to a component with index 0, and
    /// ref(panel, Image, 2) to one with index 2.
    /// </summary>
    private TemplateValue ReadRefArguments()
    {
        Expect('(');
        var id = ReadIdentifier();
        if (TryConsume(')')) return TemplateValue.ObjectRef(id);
        Expect(',');
        var type = ReadIdentifier();
        int index = 0;
        if (TryConsume(','))
        {
            long i = ReadInteger();
            // TemplateBlob refuses indices above the same limit when it reads them back.
            if (i < 0 || i > 1000) throw Error("component index out of range");
            index = (int)i;
        }
        Expect(')');
        return TemplateValue.ComponentRef(id, type, index);
    }

    /// <summary>
    /// First finds where the number ends, then parses that span. "12" gives an Integer, while "1.0"
    /// and "1e3" give a Number, because a point or exponent marks it as real even when the value is
    /// whole.
    /// </summary>
    private TemplateValue ReadNumber()
    {
        SkipTrivia();
        int start = _pos;
        if (_pos < _text.Length && (_text[_pos] == '-' || _text[_pos] == '+')) _pos++;
        bool real = false;
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (char.IsAsciiDigit(c)) { _pos++; continue; }
            if (c is '.' or 'e' or 'E') { real = true; _pos++; continue; }
            // A sign inside a number counts only right after the exponent letter: "1e-3" is one
            // number, while "1-3" ends after the 1.
            if ((c is '-' or '+') && _text[_pos - 1] is 'e' or 'E') { _pos++; continue; }
            break;
        }
        var span = _text.AsSpan(start, _pos - start);
        // Whole digits too large for a long fall through and become a Number.
        if (!real && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            return TemplateValue.FromInteger(l);
        // A value beyond the double range, such as 1e999, parses as infinity and is refused here.
        if (double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return TemplateValue.FromNumber(d);
        _pos = start;
        throw Error($"bad number '{span}'");
    }

    /// <summary>
    /// Goes by the kind and not the value, so 5.0 is refused where an integer is required.
    /// </summary>
    private long ReadInteger()
    {
        var v = ReadNumber();
        if (v.Kind != TemplateValueKind.Integer) throw Error("integer expected");
        return v.Integer;
    }

    private bool ReadBool()
    {
        var word = ReadIdentifier();
        return word switch
        {
            "true" => true,
            "false" => false,
            _ => throw Error("true or false expected"),
        };
    }

    /// <summary>
    /// Accepts ASCII letters, digits, '_' and '.', but no digit at the start. On failure the cursor
    /// returns to the start so the error points there.
    /// </summary>
    private string ReadIdentifier()
    {
        SkipTrivia();
        int start = _pos;
        while (_pos < _text.Length && (char.IsAsciiLetterOrDigit(_text[_pos]) || _text[_pos] is '_' or '.')) _pos++;
        if (_pos == start || char.IsAsciiDigit(_text[start]))
        {
            _pos = start;
            throw Error(AtEnd ? "name expected, found the end" : $"name expected, found '{_text[_pos]}'");
        }
        return _text[start.._pos];
    }

    private string ReadString()
    {
        SkipTrivia();
        if (!Peek('"')) throw Error("quoted text expected");
        _pos++;
        var sb = new StringBuilder();
        while (true)
        {
            // A raw line break ends the text with an error. That also keeps the line count right,
            // since only SkipTrivia counts lines; a break inside quotes has to be written as \n.
            if (AtEnd || _text[_pos] == '\n') throw Error("unterminated text");
            char c = _text[_pos++];
            if (c == '"') return sb.ToString();
            if (c != '\\') { sb.Append(c); continue; }
            if (AtEnd) throw Error("unterminated text");
            char e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (_pos + 4 > _text.Length ||
                        !ushort.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw Error("bad \\u escape");
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default: throw Error($"unknown escape '\\{e}'");
            }
        }
    }

    private void ExpectWord(string word)
    {
        SkipTrivia();
        int at = _pos;
        var found = ReadIdentifier();
        if (found == word) return;
        // The word has been read by now; going back makes the error point to its start.
        _pos = at;
        throw Error($"'{word}' expected, found '{found}'");
    }

    private void Expect(char c)
    {
        if (!TryConsume(c)) throw Error(AtEnd ? $"'{c}' expected, found the end" : $"'{c}' expected, found '{_text[_pos]}'");
    }

    /// <summary>
    /// Moves the cursor past white space and comments even when the answer is false, so afterwards
    /// _pos stands on the next real character or at the end.
    /// </summary>
    private bool Peek(char c)
    {
        SkipTrivia();
        return _pos < _text.Length && _text[_pos] == c;
    }

    /// <summary>
    /// Consumes the character only on a match, which lets callers use it both for optional commas
    /// and as the end test of their loops.
    /// </summary>
    private bool TryConsume(char c)
    {
        if (!Peek(c)) return false;
        _pos++;
        return true;
    }

    private void SkipTrivia()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            // The only place where lines are counted. '\r' passes as ordinary white space, so
            // Windows line ends count once.
            if (c == '\n') { _pos++; _line++; _lineStart = _pos; }
            else if (char.IsWhiteSpace(c) || c == '\uFEFF') _pos++;
            else if (c == '#' || (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '/'))
            {
                while (_pos < _text.Length && _text[_pos] != '\n') _pos++;
            }
            else break;
        }
    }

    /// <summary>
    /// Reports the cursor position with the column counted from 1: _pos 12 on a line that starts at
    /// 10 is column 3. It returns the exception, and the caller throws it.
    /// </summary>
    private TemplateFormatException Error(string message) =>
        new($"{_source}:{_line}:{_pos - _lineStart + 1}: {message}");
}
