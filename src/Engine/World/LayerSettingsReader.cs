/*
 * Turns UTF-8 JSON into a LayerSettings, or throws an InvalidDataException whose message starts
 * with the source and line. Read checks the size, drops a byte order mark and runs ReadRoot, which
 * hands the value of each known key to ReadLayers or ReadSortingLayers. They share one
 * forward-only cursor, _json, moved by Next: a method that reads a value expects the cursor on its
 * first token and leaves it on its last.
 */
using System.Globalization;
using System.Text.Json;

namespace Moonhost.Engine.World;

/// <summary>
/// Reads "Layers.json" token by token so every complaint can name the line it is about. Sizes
/// are bounded: the file, the names and the number of sorting layers.
/// </summary>
internal ref struct LayerSettingsReader
{
    public const int MaxBytes = 64 * 1024;
    public const int MaxNameLength = 64;
    public const int MaxSortingLayers = 256;

    /// <summary>
    /// Kept so that Line can count line breaks; it must be the span the JSON reader got, since
    /// token offsets index into it.
    /// </summary>
    private readonly ReadOnlySpan<byte> _utf8;
    private readonly string _source;
    private Utf8JsonReader _json;

    private LayerSettingsReader(ReadOnlySpan<byte> utf8, string source)
    {
        _utf8 = utf8;
        _source = source;
        // Skipped comments never arrive as tokens, so the loops need no case for them. Valid files
        // nest three deep (root, sorting layer array, entry); past the limit the reader throws a
        // JsonException, which Read converts.
        _json = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 4,
        });
    }

    public static LayerSettings Read(ReadOnlySpan<byte> utf8, string source)
    {
        if (utf8.Length > MaxBytes) throw new InvalidDataException($"{source}:1: larger than {MaxBytes} bytes");
        // Utf8JsonReader rejects a byte order mark; removing it leaves line numbers right, as it
        // holds no line break.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var reader = new LayerSettingsReader(utf8, source);
        try
        {
            return reader.ReadRoot();
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            throw new InvalidDataException($"{source}:{line.ToString(CultureInfo.InvariantCulture)}: {Plain(e.Message)}", e);
        }
    }

    private LayerSettings ReadRoot()
    {
        Next();
        Expect(JsonTokenType.StartObject, "the file is one object");
        var names = LayerSettings.BuiltinLayers();
        var sorting = new List<SortingLayer>();
        var sawSorting = false;
        while (Next() != JsonTokenType.EndObject)
        {
            var key = _json.GetString();
            Next();
            switch (key)
            {
                case "layers": ReadLayers(names); break;
                case "sortingLayers": ReadSortingLayers(sorting); sawSorting = true; break;
                default: throw Error($"unknown key \"{key}\" (layers, sortingLayers)");
            }
        }
        // LayerSettings.SortingLayerValue falls back on id 0, so a layer with that id has to
        // exist; when the file lists none, it goes first in the order.
        if (!sawSorting || sorting.TrueForAll(s => s.Id != 0))
            sorting.Insert(0, new SortingLayer(0, LayerSettings.DefaultLayerName, 0));
        // Value is the place in the list: Background, Default, Effects get 0, 1, 2 whatever their
        // ids.
        var ordered = sorting.Select((s, i) => s with { Value = i }).ToArray();
        return new LayerSettings(names, ordered);
    }

    private void ReadLayers(string[] names)
    {
        Expect(JsonTokenType.StartObject, "\"layers\" maps layer numbers to names");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (Next() != JsonTokenType.EndObject)
        {
            var key = _json.GetString() ?? "";
            // NumberStyles.None takes digits only, so "-1" and " 8" fail and the index cannot be
            // negative.
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var layer) || layer >= LayerSettings.LayerCount)
                throw Error($"layer \"{key}\" is not a number from 0 to 31");
            Next();
            var name = ReadName("layer name");
            if (layer == 0 && name != LayerSettings.DefaultLayerName || layer == LayerSettings.UILayer && name != LayerSettings.UILayerName)
                throw Error($"layer {layer} is \"{names[layer]}\" and cannot be renamed");
            // The set catches a name repeated within the object; the search catches one held by
            // another layer, such as "UI" given to layer 8, while "UI" for layer 5 passes because
            // it finds itself.
            if (!seen.Add(name) || Array.IndexOf(names, name) is var at && at >= 0 && at != layer)
                throw Error($"two layers are named \"{name}\"");
            names[layer] = name;
        }
    }

    private void ReadSortingLayers(List<SortingLayer> layers)
    {
        Expect(JsonTokenType.StartArray, "\"sortingLayers\" lists layer names in drawing order");
        // Entries are collected first, because an id written further down must be reserved before
        // free ids are handed out.
        var pending = new List<(string Name, int? Id, int Line)>();
        while (Next() != JsonTokenType.EndArray)
        {
            if (pending.Count == MaxSortingLayers) throw Error($"more than {MaxSortingLayers} sorting layers");
            // Taken now because the checks after the loop run with the cursor already at the end
            // of the array.
            var line = Line;
            if (_json.TokenType == JsonTokenType.String)
            {
                pending.Add((ReadName("sorting layer name"), null, line));
                continue;
            }
            Expect(JsonTokenType.StartObject, "a sorting layer is a name or { \"name\": …, \"id\": … }");
            string? name = null;
            int? id = null;
            while (Next() != JsonTokenType.EndObject)
            {
                var key = _json.GetString();
                Next();
                // The token type is tested before TryGetInt32, which throws on anything but a
                // number; 1.5, -1 and "3" all end in the id complaint.
                if (key == "name") name = ReadName("sorting layer name");
                else if (key == "id" && _json.TokenType == JsonTokenType.Number && _json.TryGetInt32(out var n) && n >= 0) id = n;
                else throw Error(key == "id" ? "a sorting layer id is a whole number of at least 0" : $"unknown key \"{key}\" (name, id)");
            }
            if (name is null) throw Error("a sorting layer needs a name");
            pending.Add((name, id, line));
        }

        var ids = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, id, line) in pending)
        {
            var fixedId = name == LayerSettings.DefaultLayerName ? 0 : id;
            if (fixedId is { } given && !ids.Add(given)) throw Error($"sorting layer id {given} is used twice", line);
            if (id is { } explicitId && name == LayerSettings.DefaultLayerName && explicitId != 0)
                throw Error("the sorting layer \"Default\" has id 0", line);
            if (name != LayerSettings.DefaultLayerName && id == 0) throw Error("id 0 belongs to \"Default\"", line);
            if (!names.Add(name)) throw Error($"two sorting layers are named \"{name}\"", line);
        }
        var next = 1;
        foreach (var (name, id, _) in pending)
        {
            // For "A" followed by "B" with id 1, B already holds 1, so A gets 2. The Value of 0 is
            // provisional until ReadRoot numbers the list.
            var assigned = name == LayerSettings.DefaultLayerName ? 0 : id ?? NextFree(ids, ref next);
            layers.Add(new SortingLayer(assigned, name, 0));
        }
    }

    /// <summary>
    /// Add both tests and claims an id; next then moves past it, so later calls do not search the
    /// same range again.
    /// </summary>
    private static int NextFree(HashSet<int> ids, ref int next)
    {
        while (!ids.Add(next)) next++;
        return next++;
    }

    private string ReadName(string what)
    {
        if (_json.TokenType != JsonTokenType.String) throw Error($"a {what} is text");
        var name = _json.GetString() ?? "";
        if (name.Length == 0 || name.Length > MaxNameLength || name.Trim() != name)
            throw Error($"a {what} has 1 to {MaxNameLength} characters and no surrounding spaces");
        return name;
    }

    /// <summary>
    /// Malformed text throws a JsonException here, while a false from Read means no token is left.
    /// </summary>
    private JsonTokenType Next()
    {
        if (!_json.Read()) throw Error("the file ends early");
        return _json.TokenType;
    }

    private void Expect(JsonTokenType type, string what)
    {
        if (_json.TokenType != type) throw Error(what);
    }

    /// <summary>
    /// Line of the current token, counted from 1: two line breaks before its start give 3. Each
    /// call scans from the beginning, which the size limit keeps affordable.
    /// </summary>
    private readonly int Line
    {
        get
        {
            var upTo = (int)Math.Min(_json.TokenStartIndex, _utf8.Length);
            return _utf8[..upTo].Count((byte)'\n') + 1;
        }
    }

    private readonly InvalidDataException Error(string message, int? line = null) =>
        new($"{_source}:{(line ?? Line).ToString(CultureInfo.InvariantCulture)}: {message}");

    // The reader's own messages end with a position we already put in front.
    private static string Plain(string message)
    {
        // Cuts at the position label and drops the full stop before it; a message without the
        // label is returned whole.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd('.', ' ') : message;
    }
}
