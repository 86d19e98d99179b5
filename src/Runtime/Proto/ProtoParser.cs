using System.Globalization;
using System.Text;
using FW;

namespace Proto;

/// <summary>
/// Reads the subset of proto text the game's schemas use into the descriptor model. Names live
/// in one global namespace; fields wait until <see cref="BuildTag"/> so that they may refer to
/// types defined later or in later files.
/// </summary>
public static class ProtoParser
{
    private const int EndOfStream = -1;

    public static string ProtoFolder { get; set; } = string.Empty;

    /// <summary>Reads a schema file by its full path: the game's byte blobs once the runtime is wired, loose files in tools and tests.</summary>
    public static Func<string, byte[]?>? BytesLoader { get; set; }

    private static HashSet<string> mImportList = new(StringComparer.Ordinal);
    private static string mSyntax = string.Empty;
    private static string mPackage = string.Empty;
    private static IDictionary<string, ProtoStructBase>? mRefPSBMap;
    private static Dictionary<string, List<ProtoField>> mNewFieldBuildMap = new(StringComparer.Ordinal);

    private static readonly HashSet<int> mChunkEndSet = [';', '\n', '\r', EndOfStream, '['];
    private static readonly HashSet<int> mCommentSet = ['/', '*'];

    private static TextCursor? s_Reader;

    public static string Syntax => mSyntax;

    public static string Package => mPackage;

    public static bool ParseFromFile(string fileName)
    {
        if (!mImportList.Add(fileName)) return true;
        string path = ProtoFolder + fileName;
        byte[]? bytes;
        try
        {
            var loader = BytesLoader ?? throw new InvalidOperationException("no schema file reader is connected");
            bytes = loader(path) ?? throw new FileNotFoundException("no such file", path);
        }
        catch (Exception e)
        {
            ProtoLog.Warning(Fmt("[.proto解析]解析异常, file = {0}\nexception = {1}", path, e.Message));
            return false;
        }
        using var stream = new MemoryStream(bytes, writable: false);
        return ParseFromFile(stream);
    }

    public static bool ParseFromFile(Stream stream)
    {
        mSyntax = string.Empty;
        mPackage = string.Empty;
        mRefPSBMap = ProtoMgr.mNameMessageMap;
        try
        {
            string text;
            using (var sr = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true))
                text = sr.ReadToEnd();
            s_Reader = new TextCursor(text);
            return Parse();
        }
        catch (Exception e)
        {
            ProtoLog.Warning(Fmt("[.proto解析]解析异常, nexception = {0}", e.Message));
            return false;
        }
        finally
        {
            s_Reader = null;
        }
    }

    public static bool BuildTag()
    {
        mRefPSBMap = ProtoMgr.mNameMessageMap;
        foreach (var (typeWord, fields) in mNewFieldBuildMap)
        {
            foreach (var field in fields)
            {
                if (field.FieldType == FieldType.FT_Unknown && !Resolve(typeWord, field)) continue;
                field.Tag = WireFormat.MakeTag(field.ID, ProtoDescriptor.GetWireType(field.FieldType), field.LabelType);
                var msg = field.BindMsg;
                if (msg == null)
                {
                    ProtoLog.Assert(false, Fmt("[.proto解析] build tag failed, field没有记录 bindMsg, name = {0}", field.Name));
                    continue;
                }
                ProtoLog.Assert(!msg.FieldDict.ContainsKey(field.Tag),
                    Fmt("[.proto解析]消息{0}字段id重复，id = {1}, tag = {2}", msg.Name, field.ID, field.Tag));
                msg.FieldDict.Add(field.Tag, field);
            }
        }
        foreach (var psb in mRefPSBMap.Values)
            if (psb is ProtoMessage m) m.Seal();
        mNewFieldBuildMap.Clear();
        return true;
    }

    public static void Dispose()
    {
        mImportList = new HashSet<string>(StringComparer.Ordinal);
        mSyntax = string.Empty;
        mPackage = string.Empty;
        mRefPSBMap = null;
        mNewFieldBuildMap = new Dictionary<string, List<ProtoField>>(StringComparer.Ordinal);
    }

    // An unresolved type leaves no half-built field behind: it is reported and dropped.
    private static bool Resolve(string typeWord, ProtoField field)
    {
        var ud = ParseUserDefinedType(typeWord, field.BindMsg);
        switch (ud)
        {
            case ProtoMessage:
                field.FieldType = FieldType.FT_Message;
                break;
            case ProtoEnum:
                field.FieldType = FieldType.FT_Enum;
                break;
            default:
                ProtoLog.Error(Fmt("字段 FieldType 类型没有定义, type = {0}, msg = {1}", typeWord, field.BindMsg?.Name));
                return false;
        }
        field.UserDefined = ud;
        return true;
    }

    private static ProtoStructBase? ParseUserDefinedType(string typeWord, ProtoMessage? owner)
    {
        var shortWord = StripQualifier(typeWord);
        var map = mRefPSBMap!;
        if (owner != null && map.TryGetValue(Fmt("{0}_{1}", owner.Name, shortWord), out var nested)) return nested;
        return map.TryGetValue(shortWord, out var found) ? found : null;
    }

    private static string StripQualifier(string word)
    {
        int dot = word.LastIndexOf('.');
        return dot >= 0 ? word[(dot + 1)..] : word;
    }

    // ---- statements ----

    private static bool Parse()
    {
        var r = s_Reader!;
        while (true)
        {
            r.TrimStartFromCurrent();
            int first = r.Peek();
            if (first == EndOfStream) return true;
            if (IsComments(first))
            {
                r.SkipLine();
                continue;
            }
            var word = ReadWord();
            if (word.Length == 0)
            {
                int next = r.Peek();
                // Anything past a character we do not understand would be lost without a word;
                // the file is reported as failed so the missing messages do not go unnoticed.
                ProtoLog.Assert(false, Fmt("[.proto解析]Top level 未知格式， next = {0}", CharText(next)));
                ProtoLog.Warning(Fmt("[.proto解析]语法错误，w = {0}", CharText(next)));
                return false;
            }

            bool ok;
            switch (word)
            {
                case "syntax":
                    mSyntax = GetEqualValue(ReadChunk()).Trim('"');
                    ProtoLog.Assert(mSyntax == "proto3", Fmt("[.proto解析]目前只支持 proto3 格式, p = {0}", mSyntax));
                    ok = true;
                    break;
                case "package":
                    mPackage = ReadChunk().Trim();
                    ok = true;
                    break;
                case "import":
                    ReadChunk();
                    ok = true;
                    break;
                case "option":
                    r.SkipLine();
                    ok = true;
                    break;
                case "message":
                    ok = ParseMessage();
                    break;
                case "enum":
                    ok = ParseEnum(null);
                    break;
                case "service":
                    ProtoLog.Error("[.proto解析] service 类型字段尚未支持.");
                    ok = false;
                    break;
                default:
                    ProtoLog.Warning(Fmt("[.proto解析]语法错误，无法识别的 TopLevel 关键字, w = {0}, next = {1}", word, CharText(r.Peek())));
                    ok = false;
                    break;
            }
            if (!ok)
            {
                ProtoLog.Warning(Fmt("[.proto解析]语法错误，w = {0}", word));
                return false;
            }
        }
    }

    private static bool ParseMessage()
    {
        var r = s_Reader!;
        var name = ReadWord();
        if (name.Length == 0) return false;
        if (!r.ConsumeEndOf('{'))
        {
            ProtoLog.Warning(Fmt("[.proto解析]语法错误, 丢失 ‘{’，message = {0}", name));
            return false;
        }
        var msg = new ProtoMessage { Name = name };
        while (true)
        {
            r.TrimStartFromCurrent();
            int c = r.Peek();
            if (c == '}')
            {
                r.Read();
                ProtoLog.Assert(!mRefPSBMap!.ContainsKey(name), Fmt("[.proto解析]消息重复定义, msg = {0}", name));
                mRefPSBMap!.Add(name, msg);
                return true;
            }
            if (c == EndOfStream)
            {
                ProtoLog.Warning(Fmt("[.proto解析]语法错误，msg = {0}", name));
                return false;
            }
            if (IsComments(c))
            {
                r.SkipLine();
                continue;
            }

            var word = ReadWord();
            bool ok;
            if (word.Length == 0)
            {
                // Nothing readable starts this line; going on would loop on the same character.
                ProtoLog.Assert(false, Fmt("[.proto解析]ParseMessage未知格式， next = {0}", CharText(r.Peek())));
                ok = false;
            }
            else
            {
                switch (word)
                {
                    case "enum":
                        ok = ParseEnum(msg);
                        break;
                    case "map":
                        ok = ParseMap(msg);
                        break;
                    case "message" or "oneof" or "option" or "reserved" or "extend" or "extensions":
                        ProtoLog.Warning(Fmt("[.proto解析]语法错误，尚未支持的message内嵌关键字 w = {0}", word));
                        ok = false;
                        break;
                    default:
                        ok = ParseMessageField(word, msg);
                        break;
                }
            }
            if (!ok)
            {
                ProtoLog.Warning(Fmt("[.proto解析]语法错误，msg = {0}", name));
                return false;
            }
        }
    }

    private static bool ParseMessageField(string startWord, ProtoMessage msg)
    {
        if (IsEmptyOrComment(startWord)) return false;
        var field = new ProtoField { LabelType = LabelType.LT_Single, BindMsg = msg };
        var typeWord = startWord;
        if (TryParseFieldLabel(startWord, out var label))
        {
            field.LabelType = label;
            typeWord = ReadWord();
            if (IsEmptyOrComment(typeWord)) return false;
        }
        field.FieldType = ProtoDescriptor.TryParseFieldType(typeWord, out var ft) ? ft : FieldType.FT_Unknown;
        if (!ReadNameAndNumber(field)) return false;
        Common.DictionaryListAdd(mNewFieldBuildMap, typeWord, field);
        return true;
    }

    private static bool ParseMap(ProtoMessage msg)
    {
        var inner = ReadBrecketChunk('<', '>');
        if (IsEmptyOrComment(inner)) return false;
        var parts = inner.Split(',');
        if (parts.Length < 2) return false;
        var keyType = parts[0].Trim();
        var valueType = parts[1].Trim();

        // Qualifiers are dropped here as everywhere else, so map<string, pkg.Item> finds its entry.
        var entryName = ProtoDescriptor.GetMapMessageName(StripQualifier(keyType), StripQualifier(valueType));
        if (!mRefPSBMap!.ContainsKey(entryName))
        {
            var entry = new ProtoMessage { Name = entryName };
            mRefPSBMap.Add(entryName, entry);
            AddPending(entry, "key", 1, keyType);
            AddPending(entry, "value", 2, valueType);
        }

        var field = new ProtoField { BindMsg = msg, LabelType = LabelType.LT_Map, FieldType = FieldType.FT_Unknown };
        if (!ReadNameAndNumber(field)) return false;
        Common.DictionaryListAdd(mNewFieldBuildMap, entryName, field);
        return true;
    }

    private static void AddPending(ProtoMessage entry, string name, int id, string typeWord)
    {
        var field = new ProtoField
        {
            Name = name,
            ID = id,
            BindMsg = entry,
            LabelType = LabelType.LT_Single,
            FieldType = ProtoDescriptor.TryParseFieldType(typeWord, out var ft) ? ft : FieldType.FT_Unknown,
        };
        Common.DictionaryListAdd(mNewFieldBuildMap, typeWord, field);
    }

    private static bool ReadNameAndNumber(ProtoField field)
    {
        var name = ReadWord();
        if (IsEmptyOrComment(name)) return false;
        field.Name = name;
        var chunk = ReadChunk();
        if (IsEmptyOrComment(chunk)) return false;
        int id = int.Parse(GetEqualValue(chunk), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (id < 1 || id > WireFormat.MaxFieldNumber)
            throw new FormatException(Fmt("field number {0} of {1} is outside 1 to {2}", id, name, WireFormat.MaxFieldNumber));
        field.ID = id;
        s_Reader!.SkipLine();
        return true;
    }

    private static bool ParseEnum(ProtoMessage? owner)
    {
        var r = s_Reader!;
        var name = ReadWord();
        if (name.Length == 0) return false;
        if (!r.ConsumeEndOf('{'))
        {
            ProtoLog.Warning(Fmt("[.proto解析]语法错误, 丢失 ‘{’，enum = {0}", name));
            return false;
        }
        var pe = new ProtoEnum { Name = owner == null ? name : Fmt("{0}_{1}", owner.Name, name) };
        while (true)
        {
            r.TrimStartFromCurrent();
            int c = r.Peek();
            if (c == '}')
            {
                r.Read();
                ProtoLog.Assert(!mRefPSBMap!.ContainsKey(pe.Name), Fmt("[.proto解析]enum重复定义, enum = {0}", pe.Name));
                mRefPSBMap!.Add(pe.Name, pe);
                return true;
            }
            if (c == EndOfStream)
            {
                ProtoLog.Warning(Fmt("[.proto解析]语法错误，enum = {0}", pe.Name));
                return false;
            }
            if (IsComments(c))
            {
                r.SkipLine();
                continue;
            }
            var element = ReadWord();
            if (element.Length == 0)
            {
                // An option in brackets after a value lands here; the file cannot be read on.
                ProtoLog.Assert(false, Fmt("[.proto解析]ParseEnum未知格式， next = {0}", CharText(r.Peek())));
                return false;
            }
            var chunk = ReadChunk();
            if (chunk.Length == 0) return false;
            uint value = uint.Parse(GetEqualValue(chunk), NumberStyles.None, CultureInfo.InvariantCulture);
            pe.EnumElementMap.Add(value, element);
        }
    }

    private static bool TryParseFieldLabel(string word, out LabelType label)
    {
        switch (word)
        {
            case "optional": label = LabelType.LT_Optional; return true;
            case "required": label = LabelType.LT_Required; return true;
            case "repeated": label = LabelType.LT_Repeated; return true;
            default: label = LabelType.LT_Single; return false;
        }
    }

    // ---- tokens ----

    private static string ReadWord() => s_Reader!.ReadUntil(IsWordEnd, true);

    private static string ReadChunk() => s_Reader!.ReadUntil(IsChunkEnd, true);

    private static bool IsWordEnd(int c) => !(c >= 0 && (char.IsLetterOrDigit((char)c) || c == '.' || c == '_'));

    private static bool IsChunkEnd(int c) => mChunkEndSet.Contains(c);

    private static bool IsComments(int c) => mCommentSet.Contains(c);

    private static bool IsEmptyOrComment(string s) => s.Length == 0 || IsComments(s[0]);

    private static string GetEqualValue(string chunk)
    {
        int eq = chunk.IndexOf('=');
        return eq < 0 ? string.Empty : chunk[(eq + 1)..].Trim();
    }

    private static string ReadBrecketChunk(char start, char end)
    {
        var r = s_Reader!;
        r.TrimStartFromCurrent();
        int c = r.Peek();
        if (c == EndOfStream)
        {
            ProtoLog.Warning(Fmt("[.proto解析]括号读取异常，没有读到 '{0}'", start));
            return string.Empty;
        }
        if (c != start)
        {
            ProtoLog.Warning(Fmt("[.proto解析]括号读取异常，'{0}' 之前有异常字符", start));
            return string.Empty;
        }
        r.Read();
        var sb = new StringBuilder();
        int depth = 1;
        while (true)
        {
            c = r.Read();
            if (c == EndOfStream)
            {
                ProtoLog.Warning(Fmt("[.proto解析]括号读取异常，左右括号数量不匹配，BrecketPair = {0}", depth));
                return sb.ToString();
            }
            if (c == start) depth++;
            else if (c == end && --depth == 0) return sb.ToString();
            else sb.Append((char)c);
        }
    }

    private static string CharText(int c) => c == EndOfStream ? "EOF" : ((char)c).ToString();

    private static string Fmt(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Schema text with one character of look-ahead; the end reads as -1.</summary>
    private sealed class TextCursor(string text)
    {
        private int mPos;

        public int Peek() => mPos < text.Length ? text[mPos] : EndOfStream;

        public int Read() => mPos < text.Length ? text[mPos++] : EndOfStream;

        public void TrimStartFromCurrent()
        {
            while (mPos < text.Length && (char.IsWhiteSpace(text[mPos]) || text[mPos] == ';')) mPos++;
        }

        public string ReadUntil(Func<int, bool> stop, bool isTrimStart)
        {
            if (isTrimStart) TrimStartFromCurrent();
            int begin = mPos;
            while (mPos < text.Length && !stop(text[mPos])) mPos++;
            return text[begin..mPos];
        }

        public bool ConsumeEndOf(char ch)
        {
            while (mPos < text.Length)
                if (text[mPos++] == ch) return true;
            return false;
        }

        public void SkipLine() => ConsumeEndOf('\n');
    }
}
