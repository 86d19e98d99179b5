/*
 * Turns one frame body into a WireRecord. Decode parses the bytes with NrbfDecoder and passes the
 * root to Map, which checks library and class, creates an empty object and calls its VisitMembers
 * with a new decoder bound to that class record. The object calls back into the typed methods
 * here, which fill its fields by name; nested records and arrays go through Map again. All
 * decoders of one stream share a Budget, while depth grows by one per level.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Debugger.Wire;

/// <summary>
/// Maps decoded class records onto our record classes by hand. Only the classes of
/// <see cref="RecordTypes"/> are made; each member is read by name with the type it must have.
/// Nesting is limited and the number of records made is bounded, so a stream that refers to
/// itself or shares one record many times fails instead of running away.
/// </summary>
internal sealed class RecordDecoder : MemberVisitor
{
    /// <summary>
    /// The root has depth 0, so a record at depth 100 is still read and one at 101 throws.
    /// </summary>
    public const int MaxDepth = 100;
    /// <summary>
    /// Counts non-null records with the root included; MapArray also uses it to cap an array's
    /// length.
    /// </summary>
    public const int MaxRecords = 100_000;

    private readonly ClassRecord source;
    private readonly Budget budget;
    private readonly int depth;

    private RecordDecoder(ClassRecord source, Type recordType, Budget budget, int depth)
        : base(recordType)
    {
        this.source = source;
        this.budget = budget;
        this.depth = depth;
    }

    /// <summary>The record in <paramref name="body"/>; a <see cref="DebugRecordException"/> for anything else.</summary>
    public static WireRecord Decode(ReadOnlySpan<byte> body)
    {
        try
        {
            using var stream = new MemoryStream(body.ToArray(), writable: false);
            var root = NrbfDecoder.Decode(stream, leaveOpen: false);
            return Map<WireRecord>(root, new Budget(), 0)
                ?? throw new DebugRecordException("the stream holds no record");
        }
        catch (DebugRecordException)
        {
            // Rethrown as it is, so that its message does not get the malformed prefix below.
            throw;
        }
        catch (Exception e)
        {
            // Failures of the parser and of the typed getters leave as the one exception type
            // callers need to catch.
            throw new DebugRecordException("malformed debug record: " + e.Message, e);
        }
    }

    public override void Bool(string name, ref bool value) => value = source.GetBoolean(Find(name));

    public override void Int32(string name, ref int value) => value = source.GetInt32(Find(name));

    public override void Int64(string name, ref long value) => value = source.GetInt64(Find(name));

    public override void Single(string name, ref float value) => value = source.GetSingle(Find(name));

    public override void String(string name, ref string? value) => value = source.GetString(Find(name));

    public override void Bytes(string name, ref byte[]? value) => value = PrimitiveArray<byte>(Find(name));

    public override void Int32Array(string name, ref int[]? value) => value = PrimitiveArray<int>(Find(name));

    public override void Enum(string name, string enumType, ref int value)
    {
        // An enumeration value arrives as a class record of its own, with the number in one
        // member; the type name is compared first so that another enumeration's number is not
        // accepted.
        var record = source.GetClassRecord(Find(name)) ?? throw new DebugRecordException($"member {name} is null");
        if (record.TypeName.FullName != enumType)
        {
            throw new DebugRecordException($"member {name} is a {record.TypeName.FullName}, not a {enumType}");
        }

        value = record.GetInt32(WireNames.EnumValueMember);
    }

    /// <summary>
    /// In an override the class constraint makes T? a nullable reference; the WireRecord constraint
    /// is inherited.
    /// </summary>
    public override void Record<T>(string name, ref T? value) where T : class =>
        value = Map<T>(source.GetSerializationRecord(Find(name)), budget, depth + 1);

    public override void RecordArray<T>(string name, ref T[]? value) where T : class =>
        value = MapArray<T>(source.GetSerializationRecord(Find(name)), int.MaxValue);

    public override void RecordList<T>(string name, ref List<T>? value) where T : class
    {
        var list = source.GetClassRecord(Find(name));
        if (list == null)
        {
            value = null;
            return;
        }

        ExpectGeneric(list, WireNames.ListType, typeof(T).FullName!);
        int size = list.GetInt32("_size");
        // A null backing array becomes an empty one, so only size 0 passes the check below.
        var items = MapArray<T>(list.GetSerializationRecord("_items"), size) ?? [];
        // With _size 3 and four slots MapArray returns three items and all is well; with _size 5
        // it returns four and this throws.
        if (size < 0 || size > items.Length)
        {
            throw new DebugRecordException($"list {name} has size {size} for {items.Length} items");
        }

        value = [.. items.AsSpan(0, size)];
    }

    public override void Int32Set(string name, ref HashSet<int>? value)
    {
        var set = source.GetClassRecord(Find(name));
        if (set == null)
        {
            value = null;
            return;
        }

        ExpectGeneric(set, WireNames.SetType, WireNames.Int32Type);

        // An empty set is written without its elements.
        value = set.HasMember("Elements") ? [.. PrimitiveArray<int>("Elements", set) ?? []] : [];
    }

    private static T? Map<T>(SerializationRecord? record, Budget budget, int depth) where T : WireRecord
    {
        if (record == null)
        {
            return null;
        }

        // Checked before the object is made, which is what ends the recursion for a record that
        // contains itself.
        if (depth > MaxDepth)
        {
            throw new DebugRecordException("debug records nested deeper than " + MaxDepth);
        }

        // Counted per visit, not per distinct record, so one record referenced from two places
        // costs two.
        if (++budget.Made > MaxRecords)
        {
            throw new DebugRecordException("more than " + MaxRecords + " debug records in one stream");
        }

        if (record is not ClassRecord classRecord)
        {
            throw new DebugRecordException($"a {record.RecordType} record where a {typeof(T).Name} belongs");
        }

        var typeName = classRecord.TypeName;
        // Only the library's simple name is compared, so other parts of the assembly name, such as
        // its version, may differ.
        if (typeName.AssemblyName?.Name != LibraryName(WireNames.RecordLibrary)
            || !RecordTypes.TryCreate(typeName.FullName, out var made))
        {
            throw new DebugRecordException($"class {typeName.AssemblyQualifiedName} is not a debug record");
        }

        // The class is known but may not fit the member, as when a Vec3 stands where a Vec2
        // belongs.
        if (made is not T result)
        {
            throw new DebugRecordException($"a {typeName.FullName} where a {typeof(T).Name} belongs");
        }

        // Passes the runtime type, not T: an LCTextInfo in a TextInfo member must start with its
        // own class as the declaring one.
        result.VisitMembers(new RecordDecoder(classRecord, result.GetType(), budget, depth));
        return result;
    }

    private static string LibraryName(string library) => AssemblyNameInfo.Parse(library).Name;

    private static T[]? PrimitiveArray<T>(string member, ClassRecord record) where T : unmanaged
    {
        return record.GetSerializationRecord(member) switch
        {
            null => null,
            SZArrayRecord<T> array => array.GetArray(),
            var other => throw new DebugRecordException($"member {member} is a {other.RecordType}, not an array of {typeof(T).Name}"),
        };
    }

    private static void ExpectGeneric(ClassRecord record, string definition, string argument)
    {
        var name = record.TypeName;
        // Requires exactly one type argument, so a list of another element type is refused before
        // its members are read.
        if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != definition
            || name.GetGenericArguments() is not [var only] || only.FullName != argument)
        {
            throw new DebugRecordException($"{name.FullName} is not a {definition} of {argument}");
        }
    }

    private T[]? PrimitiveArray<T>(string member) where T : unmanaged => PrimitiveArray<T>(member, source);

    private T[]? MapArray<T>(SerializationRecord? record, int limit) where T : WireRecord
    {
        if (record == null)
        {
            return null;
        }

        if (record is not SZArrayRecord<SerializationRecord> array)
        {
            throw new DebugRecordException($"a {record.RecordType} record where an array of {typeof(T).Name} belongs");
        }

        // Only the used part of a list's backing array is read.
        int count = Math.Min(array.Length, limit < 0 ? 0 : limit);
        // Tests the full length, not the used count, and does so before GetArray allocates the
        // elements.
        if (array.Length > MaxRecords)
        {
            throw new DebugRecordException("an array of " + array.Length + " debug records");
        }

        var elements = array.GetArray();
        var result = new T[count];
        for (int i = 0; i < count; i++)
        {
            // Null elements stay null in the result; the exclamation mark only quiets the
            // compiler.
            result[i] = Map<T>(elements[i], budget, depth + 1)!;
        }

        return result;
    }

    /// <summary>The stream's name for a member: its plain name, or the inherited form of our earlier writer.</summary>
    private string Find(string name)
    {
        if (source.HasMember(name))
        {
            return name;
        }

        // For the ID of a LuaCmdReq the plain name ID is tried first, then Request+ID, since
        // Request is declaring at that point.
        string earlier = EarlierName(name);
        if (source.HasMember(earlier))
        {
            return earlier;
        }

        // A missing member is an error and not a default value, so each visited member must be in
        // the stream.
        throw new DebugRecordException($"{source.TypeName.FullName} lacks member {name}");
    }

    /// <summary>
    /// A class, so that every nested decoder raises the same counter; as a struct it would be
    /// copied at each level.
    /// </summary>
    private sealed class Budget
    {
        public int Made;
    }
}
