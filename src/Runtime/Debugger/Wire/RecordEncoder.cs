/*
 * Encodes a record in two passes. First the record's VisitMembers calls the visitor overrides,
 * each of which adds a member description to one list and a delayed write to another; then Write
 * emits the class header from the first list and runs the second in the same order. The header
 * needs the complete member list, so no value may reach the writer during the visit. Nested
 * objects go through ByReference, which hands the writer a callback, and for a nested record that
 * callback starts Write again with a new encoder. All encoders of one stream share a single
 * NrbfWriter, while the two lists belong to one record.
 */
namespace Debugger.Wire;

/// <summary>
/// Writes one record as a class record: gathers its member types and values, then writes the
/// header and the values. Members are laid out as the format's own writer lays them out: plain
/// names, inherited ones included; primitives, strings and enumeration values inline; every other
/// object (nested records, arrays, lists, sets) a record of its own, reached through a reference.
/// </summary>
internal sealed class RecordEncoder : MemberVisitor
{
    /// <summary>
    /// The order must match the writes in Int32Set, since the header carries these descriptions and
    /// the values follow without names. Elements has to stay last: a set with no table drops it by
    /// slicing off the final entry.
    /// </summary>
    private static readonly MemberType[] SetMembers =
    [
        new("Version", MemberKind.Primitive, PrimitiveKind.Int32),
        new("Comparer", MemberKind.SystemClass, TypeName: WireNames.IntComparerType),
        new("Capacity", MemberKind.Primitive, PrimitiveKind.Int32),
        new("Elements", MemberKind.PrimitiveArray, PrimitiveKind.Int32),
    ];

    private readonly NrbfWriter writer;
    private readonly List<MemberType> members = [];
    /// <summary>
    /// Runs parallel to members: entry i writes the value that members[i] describes. Add is the one
    /// place that appends to either, which keeps them in step.
    /// </summary>
    private readonly List<Action> values = [];

    private RecordEncoder(NrbfWriter writer, Type recordType)
        : base(recordType) => this.writer = writer;

    /// <summary>The serialized stream of <paramref name="record"/>.</summary>
    public static byte[] Encode(WireRecord record)
    {
        var writer = new NrbfWriter();
        // Reserved before anything is written, because the same id must label the root's class
        // header and be passed to Finish.
        int rootId = writer.NewId();
        Write(writer, rootId, record);
        return writer.Finish(rootId);
    }

    public override void Bool(string name, ref bool value)
    {
        // A lambda cannot capture a ref parameter, so the value is copied to a local first. The
        // delayed write therefore emits what the member held at the visit. The other overrides do
        // the same; for reference types only the reference is copied.
        bool v = value;
        Primitive(name, PrimitiveKind.Boolean, () => writer.Values.Write(v));
    }

    public override void Int32(string name, ref int value)
    {
        int v = value;
        Primitive(name, PrimitiveKind.Int32, () => writer.Values.Write(v));
    }

    public override void Int64(string name, ref long value)
    {
        long v = value;
        Primitive(name, PrimitiveKind.Int64, () => writer.Values.Write(v));
    }

    public override void Single(string name, ref float value)
    {
        float v = value;
        Primitive(name, PrimitiveKind.Single, () => writer.Values.Write(v));
    }

    public override void String(string name, ref string? value)
    {
        string? v = value;
        Add(new MemberType(name, MemberKind.String), () => writer.String(v));
    }

    public override void Bytes(string name, ref byte[]? value)
    {
        byte[]? v = value;
        // The member itself is a null or a reference; the length and raw bytes are written under
        // the id that the writer passes to the callback.
        Add(new MemberType(name, MemberKind.PrimitiveArray, PrimitiveKind.Byte), () => ByReference(v, (id, bytes) =>
        {
            writer.PrimitiveArray(id, PrimitiveKind.Byte, bytes.Length);
            writer.Values.Write(bytes);
        }));
    }

    public override void Int32Array(string name, ref int[]? value)
    {
        int[]? v = value;
        Add(new MemberType(name, MemberKind.PrimitiveArray, PrimitiveKind.Int32), () => WriteInt32s(v));
    }

    public override void Enum(string name, string enumType, ref int value)
    {
        int v = value;
        Add(new MemberType(name, MemberKind.Class, TypeName: enumType, Library: WireNames.EngineLibrary), () =>
        {
            // Unlike the other class-typed members, an enumeration value does not pass through
            // ByReference: its header, with a fresh id and one Int32 member, is written in the
            // member's place, directly followed by the number.
            writer.ClassHeader(writer.NewId(), enumType, [new MemberType(WireNames.EnumValueMember, MemberKind.Primitive, PrimitiveKind.Int32)], WireNames.EngineLibrary);
            writer.Values.Write(v);
        });
    }

    public override void Record<T>(string name, ref T? value) where T : class
    {
        T? v = value;
        // The member is described by its declared type T, whereas Write names the nested record by
        // its runtime type, so the two names differ when the value is of a derived class.
        Add(new MemberType(name, MemberKind.Class, TypeName: typeof(T).FullName, Library: WireNames.RecordLibrary), () => WriteNested(v));
    }

    public override void RecordArray<T>(string name, ref T[]? value) where T : class
    {
        T[]? v = value;
        // The 0 for a null array only satisfies the argument: ByReference writes a null before the
        // count is used.
        Add(new MemberType(name, MemberKind.Class, TypeName: typeof(T).FullName + "[]", Library: WireNames.RecordLibrary), () => WriteArray(v, v?.Length ?? 0));
    }

    public override void RecordList<T>(string name, ref List<T>? value) where T : class
    {
        List<T>? v = value;
        string listType = WireNames.ListOf(typeof(T).FullName!, WireNames.RecordLibrary);
        Add(new MemberType(name, MemberKind.SystemClass, TypeName: listType), () => ByReference(v, (id, list) =>
        {
            writer.ClassHeader(id, listType,
            [
                new MemberType("_items", MemberKind.Class, TypeName: typeof(T).FullName + "[]", Library: WireNames.RecordLibrary),
                new MemberType("_size", MemberKind.Primitive, PrimitiveKind.Int32),
                new MemberType("_version", MemberKind.Primitive, PrimitiveKind.Int32),
            ], library: null);
            // ToArray trims spare capacity, so a list of 3 items with room for 4 gives an array of
            // 3 and a _size of 3. The three writes follow the header's order: _items, _size,
            // _version.
            WriteArray(list.ToArray(), list.Count);
            writer.Values.Write(list.Count);
            writer.Values.Write(0);
        }));
    }

    public override void Int32Set(string name, ref HashSet<int>? value)
    {
        HashSet<int>? v = value;
        Add(new MemberType(name, MemberKind.Class, TypeName: WireNames.SetOfInt32, Library: WireNames.SetLibrary), () => ByReference(v, (id, set) =>
        {
            // The set's own form: its capacity is its table size, read without growing it, and a
            // set that never held anything has no table and leaves its elements out.
            int capacity = set.EnsureCapacity(0);
            // The header must announce exactly the values that follow: three without a table, four
            // with one. A set that was filled and then cleared still has a capacity, so it keeps
            // Elements and writes an array of length 0.
            writer.ClassHeader(id, WireNames.SetOfInt32, capacity == 0 ? SetMembers[..^1] : SetMembers, WireNames.SetLibrary);
            writer.Values.Write(0);
            writer.Reference(comparerId => writer.ClassHeader(comparerId, WireNames.IntComparerType, [], library: null));
            writer.Values.Write(capacity);
            if (capacity != 0)
            {
                WriteInt32s([.. set]);
            }
        }));
    }

    private static void Write(NrbfWriter writer, int id, WireRecord record)
    {
        var type = record.GetType();
        var encoder = new RecordEncoder(writer, type);
        // Fills both lists of the encoder; the header below is only complete after this returns.
        record.VisitMembers(encoder);
        writer.ClassHeader(id, type.FullName!, encoder.members, WireNames.RecordLibrary);
        foreach (var value in encoder.values)
        {
            value();
        }
    }

    private void Primitive(string name, PrimitiveKind kind, Action value) =>
        Add(new MemberType(name, MemberKind.Primitive, kind), value);

    private void Add(MemberType member, Action value)
    {
        members.Add(member);
        values.Add(value);
    }

    /// <summary>A null, or a reference to <paramref name="value"/> written later by <paramref name="write"/> under the referenced id.</summary>
    private void ByReference<T>(T? value, Action<int, T> write) where T : class
    {
        if (value == null)
        {
            writer.Null();
            return;
        }

        writer.Reference(id => write(id, value));
    }

    private void WriteNested(WireRecord? record) => ByReference(record, (id, r) => Write(writer, id, r));

    /// <summary>
    /// Requires count to be no greater than the array's length. Each element goes through
    /// WriteNested, so a null element is written as a null in its slot.
    /// </summary>
    private void WriteArray<T>(T[]? items, int count) where T : WireRecord => ByReference(items, (id, array) =>
    {
        writer.ClassArray(id, typeof(T).FullName!, WireNames.RecordLibrary, count);
        for (int i = 0; i < count; i++)
        {
            WriteNested(array[i]);
        }
    });

    private void WriteInt32s(int[]? items) => ByReference(items, (id, array) =>
    {
        writer.PrimitiveArray(id, PrimitiveKind.Int32, array.Length);
        foreach (int item in array)
        {
            writer.Values.Write(item);
        }
    });
}
