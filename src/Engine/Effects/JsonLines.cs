/*
 * Builds a tree of JSON values in which each node remembers its source line. Parse checks the
 * size, records where the lines start, then lets Read descend recursively through one forward-only
 * reader, turning token offsets into line numbers with LineOf. Syntax errors from the reader are
 * rethrown as EffectFormatException, with the file and line. The tree is then queried through the
 * name indexer, Items and Members.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Moonhost.Engine.Effects;

/// <summary>
/// A JSON value with the line it starts on, so the effect formats can say where a wrong value
/// is. Read with fixed limits: the file's size, the nesting depth and the number of values.
/// </summary>
internal sealed class JsonLines
{
    public const int MaxBytes = 4 << 20;
    public const int MaxValues = 1_000_000;

    private JsonLines(JsonValueKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonValueKind Kind { get; }

    public int Line { get; }

    /// <summary>
    /// Set for String nodes only, as Number is for Number nodes; elsewhere they stay null and 0, so
    /// check Kind before trusting either.
    /// </summary>
    public string? Text { get; private set; }

    public double Number { get; private set; }

    public List<JsonLines> Items { get; } = [];

    public List<(string Name, JsonLines Value)> Members { get; } = [];

    /// <summary>
    /// A linear search in file order: when a name occurs twice the first one wins, though Members
    /// keeps both.
    /// </summary>
    public JsonLines? this[string name]
    {
        get
        {
            foreach (var (n, v) in Members)
            {
                if (n == name) return v;
            }
            return null;
        }
    }

    public static JsonLines Parse(string file, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new EffectFormatException(file, 1, $"the file is {bytes.Length} bytes, more than {MaxBytes}");
        // The reader does not accept a byte order mark. It has to go before LineStarts runs, so
        // that line starts and token offsets count from the same byte.
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        var lineStarts = LineStarts(bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var count = 0;
        try
        {
            if (!reader.Read()) throw new EffectFormatException(file, 1, "the file is empty");
            var root = Read(ref reader, file, lineStarts, ref count);
            // One root value is allowed; trailing white space and comments are skipped, but a
            // further token is an error.
            if (reader.Read()) throw new EffectFormatException(file, LineOf(lineStarts, reader.TokenStartIndex), "text after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, while the lines reported here count from one.
            throw new EffectFormatException(file, (int)(e.LineNumber ?? 0) + 1, "not valid JSON: " + FirstSentence(e.Message));
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last, so the caller's
    /// next Read moves to what follows. Recursion depth is bounded by the reader's MaxDepth.
    /// </summary>
    private static JsonLines Read(ref Utf8JsonReader reader, string file, List<long> lineStarts, ref int count)
    {
        // The count is shared by reference across the whole tree and includes objects and lists
        // themselves, but not member names.
        if (++count > MaxValues) throw new EffectFormatException(file, LineOf(lineStarts, reader.TokenStartIndex), $"more than {MaxValues} values");
        var line = LineOf(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var node = new JsonLines(JsonValueKind.Object, line);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var name = reader.GetString()!;
                        // Steps from the member name to its value, where the recursive call must
                        // begin.
                        reader.Read();
                        node.Members.Add((name, Read(ref reader, file, lineStarts, ref count)));
                    }
                    return node;
                }
            case JsonTokenType.StartArray:
                {
                    var node = new JsonLines(JsonValueKind.Array, line);
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) node.Items.Add(Read(ref reader, file, lineStarts, ref count));
                    return node;
                }
            case JsonTokenType.String:
                return new JsonLines(JsonValueKind.String, line) { Text = reader.GetString() };
            case JsonTokenType.Number:
                return new JsonLines(JsonValueKind.Number, line) { Number = reader.GetDouble() };
            case JsonTokenType.True:
                return new JsonLines(JsonValueKind.True, line);
            case JsonTokenType.False:
                return new JsonLines(JsonValueKind.False, line);
            default:
                return new JsonLines(JsonValueKind.Null, line);
        }
    }

    private static List<long> LineStarts(ReadOnlySpan<byte> bytes)
    {
        var starts = new List<long> { 0 };
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        }
        return starts;
    }

    private static int LineOf(List<long> starts, long offset)
    {
        var i = starts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    private static string FirstSentence(string message)
    {
        // JsonException appends its own position to the message; it is cut off because
        // EffectFormatException already states the line.
        var cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    public string Describe() => Kind switch
    {
        JsonValueKind.String => "\"" + Text + "\"",
        JsonValueKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        _ => Kind.ToString().ToLowerInvariant(),
    };
}
