using System.Globalization;
using System.Text;
using FW;

namespace Proto;

/// <summary>
/// Reads schema files into the descriptor model. Names live in one global namespace (packages do
/// not qualify them; nested types take their outer message's name and a dot); fields wait until
/// <see cref="BuildTag"/> so that they may refer to types defined later or in later files.
/// </summary>
public static class ProtoParser
{
    public static string ProtoFolder { get; set; } = string.Empty;

    /// <summary>Reads a schema file by its full path: the game's byte blobs once the runtime is wired, loose files in tools and tests.</summary>
    public static Func<string, byte[]?>? BytesLoader { get; set; }

    private static HashSet<string> mImportList = new(StringComparer.Ordinal);
    private static string mSyntax = string.Empty;
    private static string mPackage = string.Empty;
    private static IDictionary<string, ProtoStructBase>? mRefPSBMap;
    private static Dictionary<string, List<ProtoField>> mNewFieldBuildMap = new(StringComparer.Ordinal);

    // Every package named by the files read so far: stripped from type references, since names are global.
    private static HashSet<string> mPackages = new(StringComparer.Ordinal);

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
        return ParseFromFile(stream, fileName);
    }

    public static bool ParseFromFile(Stream stream) => ParseFromFile(stream, "<stream>");

    /// <summary>Parses schema text; a file that cannot be read is one error naming
    /// <paramref name="fileName"/>, line and column, and the result is false.</summary>
    public static bool ParseFromFile(Stream stream, string fileName)
    {
        mRefPSBMap = ProtoMgr.mNameMessageMap;
        try
        {
            string text;
            using (var sr = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true))
                text = sr.ReadToEnd();
            var parser = new ProtoFileParser(ProtoTokenizer.Tokenize(text), mRefPSBMap, AddPending, ParseImport);
            try
            {
                parser.Parse();
            }
            finally
            {
                mSyntax = parser.SyntaxText;
                mPackage = parser.Package;
                if (parser.Package.Length > 0) mPackages.Add(parser.Package);
            }
            return true;
        }
        catch (ProtoSyntaxException e)
        {
            ProtoLog.Error(Fmt("[.proto解析]解析异常, {0}:{1}:{2}: {3}", fileName, e.Line, e.Column, e.Message));
            return false;
        }
        catch (Exception e)
        {
            ProtoLog.Warning(Fmt("[.proto解析]解析异常, nexception = {0}", e.Message));
            return false;
        }
    }

    // An import is read from the proto folder unless it was read already in this initialisation.
    private static bool ParseImport(string fileName)
    {
        string syntax = mSyntax, package = mPackage;
        try
        {
            return ParseFromFile(fileName);
        }
        finally
        {
            (mSyntax, mPackage) = (syntax, package);
            mRefPSBMap = ProtoMgr.mNameMessageMap;
        }
    }

    private static void AddPending(string typeWord, ProtoField field) => Common.DictionaryListAdd(mNewFieldBuildMap, typeWord, field);

    public static bool BuildTag()
    {
        mRefPSBMap = ProtoMgr.mNameMessageMap;
        foreach (var (typeWord, fields) in mNewFieldBuildMap)
        {
            foreach (var field in fields)
            {
                if (field.FieldType == FieldType.FT_Unknown && !Resolve(typeWord, field)) continue;
                if (field.UserDefined is ProtoEnum pe) SetEnumDefault(field, pe);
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
        mPackages = new HashSet<string>(StringComparer.Ordinal);
    }

    // An enum field starts at the value its default names, else at the enum's first value
    // (which proto3 requires to be zero).
    private static void SetEnumDefault(ProtoField field, ProtoEnum pe)
    {
        if (field.DefaultEnumName == null)
        {
            if (pe.FirstValue != 0 && field.LabelType != LabelType.LT_Repeated) field.DefaultValue = (long)pe.FirstValue;
            return;
        }
        if (pe.Values.TryGetValue(field.DefaultEnumName, out int v)) field.DefaultValue = (long)v;
        else ProtoLog.Error(Fmt("[.proto解析]枚举默认值没有定义, enum = {0}, default = {1}, field = {2}", pe.Name, field.DefaultEnumName, field.Name));
    }

    // An unresolved type leaves no half-built field behind: it is reported and dropped.
    private static bool Resolve(string typeWord, ProtoField field)
    {
        var ud = ParseUserDefinedType(typeWord, field.TypeScope);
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

    /// <summary>
    /// Finds a type the way protoc scopes names: from the innermost enclosing message outwards,
    /// with a leading dot meaning the root; package prefixes are dropped, names being global.
    /// Failing that, the last part of the word alone is looked up the same way, which keeps
    /// references into packages this client never loaded working as they always have.
    /// </summary>
    private static ProtoStructBase? ParseUserDefinedType(string typeWord, string scope)
    {
        var map = mRefPSBMap!;
        if (typeWord.StartsWith('.'))
        {
            var absolute = StripPackage(typeWord[1..]);
            if (map.TryGetValue(absolute, out var found)) return found;
            return FromScope(map, ProtoFileParser.StripQualifier(typeWord), scope);
        }
        return FromScope(map, typeWord, scope)
            ?? FromScope(map, StripPackage(typeWord), scope)
            ?? FromScope(map, ProtoFileParser.StripQualifier(typeWord), scope);
    }

    private static ProtoStructBase? FromScope(IDictionary<string, ProtoStructBase> map, string word, string scope)
    {
        while (true)
        {
            var candidate = scope.Length == 0 ? word : scope + "." + word;
            if (map.TryGetValue(candidate, out var found)) return found;
            if (scope.Length == 0) return null;
            int dot = scope.LastIndexOf('.');
            scope = dot < 0 ? string.Empty : scope[..dot];
        }
    }

    private static string StripPackage(string word)
    {
        string best = string.Empty;
        foreach (var p in mPackages)
            if (p.Length > best.Length && word.Length > p.Length && word[p.Length] == '.' && word.StartsWith(p, StringComparison.Ordinal)) best = p;
        return best.Length == 0 ? word : word[(best.Length + 1)..];
    }

    private static string Fmt(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

}
