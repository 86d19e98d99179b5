using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using LiteDB;
using Log;
using Moonhost.Lua;

namespace Scripting;

/// <summary>
/// Lua tables to LiteDB documents and query expressions, and documents back to tables. Member
/// names carry the Lua key's kind: "T" and a two-digit kind number before the key's text
/// (integer 1 → "T031", 2.5 → "T042.5", "name" → "T06name"); "_id" stays "_id". Every walk
/// reads the Lua stack raw and stops with an error past <see cref="MaxDepth"/> levels, so a
/// table that contains itself fails cleanly.
/// </summary>
internal static class Bson
{
    public const string KeyTypeToken = "T";
    public const string KeyFormat = "T{0:D2}{1}";

    public const string AND = "and";
    public const string OR = "or";
    public const string EQ = "eq";
    public const string LT = "lt";
    public const string LTE = "lte";
    public const string GT = "gt";
    public const string GTE = "gte";

    public const int MaxDepth = LuaTableJson.MaxDepth;

    /// <summary>The operators that join the descriptions in "args", with the keyword written between them.</summary>
    public static readonly FrozenDictionary<string, string> expHandle = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [AND] = " AND ",
        [OR] = " OR ",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The operators that compare the member named by "left" with the value in "right".</summary>
    public static readonly FrozenDictionary<string, string> exp1Handle = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [EQ] = " = ",
        [LT] = " < ",
        [LTE] = " <= ",
        [GT] = " > ",
        [GTE] = " >= ",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private const string IdKey = "_id";

    // Stored names and values carry these numbers, so they are fixed here and never taken from
    // whatever the library's type enumeration holds.
    private const int IntegerCode = 3;
    private const int NumberCode = 4;
    private const int TextCode = 6;
    private const int DocumentCode = 7;
    private const int BooleanCode = 12;

    private const int PrefixLength = 3;

    private static readonly string IntegerPrefix = Prefix(IntegerCode);
    private static readonly string NumberPrefix = Prefix(NumberCode);
    private static readonly string TextPrefix = Prefix(TextCode);

    /// <summary>The document made of the table at <paramref name="index"/>; null when no entry converts.</summary>
    public static BsonDocument? ToBson(LuaStack stack, int index)
    {
        var document = new BsonDocument();
        Fill(stack, stack.AbsIndex(index), document, 1);
        return document.Count == 0 ? null : document;
    }

    /// <summary>One document per table value of the table at <paramref name="index"/>; other values are logged and left out.</summary>
    public static List<BsonDocument> ToBsons(LuaStack stack, int index)
    {
        index = stack.AbsIndex(index);
        CheckLevel(stack, 1);
        var documents = new List<BsonDocument>();
        stack.PushNil();
        while (stack.Next(index))
        {
            int value = stack.Top;
            var type = stack.Type(value);
            if (type != LuaType.Table)
            {
                D.Error("ToBsons invalid item val type {0}", LuaStack.TypeName(type));
            }
            else if (ToBson(stack, value) is { } document)
            {
                documents.Add(document);
            }

            stack.Pop(1);
        }

        return documents;
    }

    /// <summary>
    /// Pushes a new table made of <paramref name="document"/>; members that have no Lua form are
    /// logged and left out. A batch of documents passes one <paramref name="keys"/> cache and one
    /// <paramref name="texts"/> slot to all.
    /// </summary>
    public static void ToLuaTable(LuaStack stack, BsonDocument document, LuaKeyCache? keys = null, RepeatedText? texts = null) =>
        PushDocument(stack, document, 1, keys, texts);

    /// <summary>The expression of the query description at <paramref name="index"/>, or null when it gives none.</summary>
    public static BsonExpression? ToBsonExpression(LuaStack stack, int index)
    {
        var query = new BsonQueryText();
        return WriteDescription(stack, stack.AbsIndex(index), query, 1) ? query.ToExpression() : null;
    }

    /// <summary>Every entry of the table at <paramref name="index"/> as member = value, joined with and; null for none.</summary>
    public static BsonExpression? EasyToBsonExpression(LuaStack stack, int index)
    {
        index = stack.AbsIndex(index);
        CheckLevel(stack, 1);
        var query = new BsonQueryText();
        stack.PushNil();
        while (stack.Next(index))
        {
            int key = stack.Top - 1;
            if (MemberName(stack, key) is { } member && DocumentValue(stack, key + 1, 1, out var value))
            {
                if (!query.IsEmpty)
                {
                    query.Append(expHandle[AND]);
                }

                query.Compare(member, exp1Handle[EQ], value);
            }

            stack.Pop(1);
        }

        return query.ToExpression();
    }

    private static string Prefix(int code) => string.Format(CultureInfo.InvariantCulture, KeyFormat, code, string.Empty);

    private static void Fill(LuaStack stack, int index, BsonDocument document, int depth)
    {
        CheckLevel(stack, depth);
        stack.PushNil();
        while (stack.Next(index))
        {
            int key = stack.Top - 1;
            if (MemberName(stack, key) is { } name && DocumentValue(stack, key + 1, depth, out var value))
            {
                Add(document, name, value);
            }

            stack.Pop(1);
        }
    }

    // LiteDB's member names ignore case, so "T06Name" would silently replace "T06name".
    private static void Add(BsonDocument document, string name, BsonValue value)
    {
        if (document.ContainsKey(name))
        {
            string kept = document.Keys.First(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            D.Error("LuaTable ToBson error key {0} is left out: member names ignore case and {1} is there", name, kept);
            return;
        }

        document.Add(name, value);
    }

    /// <summary>The member name of the key at <paramref name="key"/>; null (logged) for a key kind that has none.</summary>
    private static string? MemberName(LuaStack stack, int key)
    {
        var type = stack.Type(key);
        switch (type)
        {
            case LuaType.Number when stack.IsInteger(key):
                return IntegerPrefix + stack.ToInteger(key).ToString(CultureInfo.InvariantCulture);
            case LuaType.Number:
                return NumberPrefix + stack.ToNumber(key).ToString("R", CultureInfo.InvariantCulture);
            case LuaType.String:
                var utf8 = stack.ToBytes(key);
                return utf8.SequenceEqual("_id"u8) ? IdKey : TextName(utf8);
            default:
                D.Error("LuaTable ToBson error key unsupported typ {0}", LuaStack.TypeName(type));
                return null;
        }
    }

    private static string TextName(ReadOnlySpan<byte> utf8)
    {
        int length = PrefixLength + Encoding.UTF8.GetCharCount(utf8);
        if (length > 256)
        {
            return TextPrefix + Encoding.UTF8.GetString(utf8);
        }

        Span<char> name = stackalloc char[length];
        TextPrefix.CopyTo(name);
        Encoding.UTF8.GetChars(utf8, name[PrefixLength..]);
        return new string(name);
    }

    /// <summary>The value at <paramref name="index"/> as a document value; false (logged) for a kind documents cannot hold.</summary>
    private static bool DocumentValue(LuaStack stack, int index, int depth, out BsonValue value)
    {
        if (TryValue(stack, index, depth, out value))
        {
            return true;
        }

        D.Error("LuaTable ToBson error value unsupported typ {0}", LuaStack.TypeName(stack.Type(index)));
        return false;
    }

    private static bool TryValue(LuaStack stack, int index, int depth, out BsonValue value)
    {
        switch (stack.Type(index))
        {
            case LuaType.Boolean:
                value = new BsonValue(stack.ToBoolean(index));
                return true;
            case LuaType.Number when stack.IsInteger(index):
                value = new BsonValue(stack.ToInteger(index));
                return true;
            case LuaType.Number:
                value = new BsonValue(stack.ToNumber(index));
                return true;
            case LuaType.String:
                value = new BsonValue(stack.ToText(index));
                return true;
            case LuaType.Table:
                var nested = new BsonDocument();
                Fill(stack, index, nested, depth + 1);
                value = nested;
                return true;
            default:
                value = BsonValue.Null;
                return false;
        }
    }

    private static bool WriteDescription(LuaStack stack, int index, BsonQueryText query, int depth)
    {
        CheckLevel(stack, depth);
        int top = stack.Top;
        try
        {
            string? op = stack.RawGetField(index, "op") == LuaType.String ? stack.ToText(-1) : null;
            stack.Top = top;
            if (op is null)
            {
                return false;
            }

            if (expHandle.TryGetValue(op, out var keyword))
            {
                return WriteGroup(stack, index, query, keyword, depth);
            }

            return exp1Handle.TryGetValue(op, out var symbol) && WriteComparison(stack, index, query, symbol, depth);
        }
        finally
        {
            stack.Top = top;
        }
    }

    // A description in "args" that gives no expression is left out; one that is left is used alone.
    private static bool WriteGroup(LuaStack stack, int index, BsonQueryText query, string keyword, int depth)
    {
        if (stack.RawGetField(index, "args") != LuaType.Table)
        {
            return false;
        }

        int args = stack.Top;
        int written = 0;
        for (long i = 1; stack.RawGetInteger(args, i) != LuaType.Nil; i++)
        {
            int item = stack.Top;
            var mark = query.Here;
            if (written > 0)
            {
                query.Append(keyword);
            }

            query.Append("(");
            if (stack.Type(item) == LuaType.Table && WriteDescription(stack, item, query, depth + 1))
            {
                query.Append(")");
                written++;
            }
            else
            {
                query.Reset(mark);
            }

            stack.Pop(1);
        }

        return written > 0;
    }

    // In "right", a value documents cannot hold (nil among them) compares with the document null.
    private static bool WriteComparison(LuaStack stack, int index, BsonQueryText query, string symbol, int depth)
    {
        stack.RawGetField(index, "left");
        string? member = MemberName(stack, stack.Top);
        if (member is null)
        {
            return false;
        }

        stack.RawGetField(index, "right");
        query.Compare(member, symbol, TryValue(stack, stack.Top, depth, out var value) ? value : BsonValue.Null);
        return true;
    }

    private static void PushDocument(LuaStack stack, BsonDocument document, int depth, LuaKeyCache? keys, RepeatedText? texts)
    {
        CheckLevel(stack, depth);
        stack.NewTable(0, document.Count);
        // Read through the dictionary itself: its enumerator is a struct, the document's a boxed copy.
        var members = document.RawValue as Dictionary<string, BsonValue> ?? new Dictionary<string, BsonValue>(document.RawValue);
        int index = 0;
        foreach (var (name, value) in members)
        {
            int position = depth == 1 ? index++ : -1;
            if (keys is null || !keys.TryPush(stack, name, position))
            {
                if (!PushKey(stack, name))
                {
                    continue;
                }

                keys?.Add(stack, name, position);
            }

            if (!IsReadable(value))
            {
                stack.Pop(1);
                D.Error("Bson.ToLuaTable unknown val type {0}", value.Type);
                continue;
            }

            PushValue(stack, value, depth, keys, texts);
            stack.RawSetOwnKey(-3);
        }
    }

    /// <summary>Pushes the Lua key a member name stands for; false (logged, nothing pushed) for a name that stands for none.</summary>
    private static bool PushKey(LuaStack stack, string name)
    {
        if (!name.StartsWith(KeyTypeToken, StringComparison.Ordinal))
        {
            stack.PushString(name);
            return true;
        }

        bool coded = TryCode(name, out int code);
        if (name.Length <= PrefixLength)
        {
            // "T06" is how the empty text key is stored; it reads back as itself.
            if (coded && name.Length == PrefixLength)
            {
                stack.PushString(name);
                return true;
            }

            return Unknown(name);
        }

        var rest = name.AsSpan(PrefixLength);
        switch (coded ? code : -1)
        {
            case IntegerCode when long.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer):
                stack.PushInteger(integer);
                return true;
            case NumberCode when double.TryParse(rest, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out double number) && !double.IsNaN(number):
                stack.PushNumber(number);
                return true;
            case TextCode:
                stack.PushString(rest);
                return true;
            case IntegerCode or NumberCode or (-1):
                return Unknown(name);
            default:
                return Unknown(Enum.IsDefined((BsonType)code) ? ((BsonType)code).ToString() : code.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static bool Unknown(string what)
    {
        D.Error("Bson.ToLuaTable unknown key type {0}", what);
        return false;
    }

    private static bool TryCode(string name, out int code)
    {
        code = 0;
        if (name.Length < PrefixLength || !char.IsAsciiDigit(name[1]) || !char.IsAsciiDigit(name[2]))
        {
            return false;
        }

        code = ((name[1] - '0') * 10) + (name[2] - '0');
        return true;
    }

    private static bool IsReadable(BsonValue value) =>
        (int)value.Type is IntegerCode or NumberCode or TextCode or DocumentCode or BooleanCode;

    private static void PushValue(LuaStack stack, BsonValue value, int depth, LuaKeyCache? keys, RepeatedText? texts)
    {
        // A value of these kinds holds exactly a long or a double: unboxed here, where the
        // library's accessors would go through a general numeric conversion for every member.
        switch ((int)value.Type)
        {
            case IntegerCode:
                stack.PushInteger((long)value.RawValue);
                break;
            case NumberCode:
                stack.PushNumber((double)value.RawValue);
                break;
            case TextCode when texts is not null:
                texts.Push(stack, value.AsString);
                break;
            case TextCode:
                stack.PushText(value.AsString);
                break;
            case DocumentCode:
                PushDocument(stack, value.AsDocument, depth + 1, keys, texts);
                break;
            default:
                stack.PushBoolean(value.AsBoolean);
                break;
        }
    }

    private static void CheckLevel(LuaStack stack, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new LuaScriptError("tables nested deeper than " + MaxDepth + " levels cannot be stored or read back");
        }

        if (!stack.CheckStack(6))
        {
            throw new LuaScriptError("Lua stack overflow while converting a document");
        }
    }
}
