namespace Debugger.Wire;

/// <summary>
/// Writes one record as a class record: gathers its member types and values, then writes the
/// header and the values, nested records inline.
/// </summary>
internal sealed class RecordEncoder : MemberVisitor
{
    private readonly NrbfWriter writer;
    private readonly List<MemberType> members = [];
    private readonly List<Action> values = [];

    private RecordEncoder(NrbfWriter writer, Type recordType)
        : base(recordType) => this.writer = writer;

    /// <summary>The serialized stream of <paramref name="record"/>.</summary>
    public static byte[] Encode(WireRecord record)
    {
        var writer = new NrbfWriter();
        int rootId = Write(writer, record);
        return writer.Finish(rootId);
    }

    public override void Bool(string name, ref bool value)
    {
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
        Add(new MemberType(Qualify(name), MemberKind.String), () => writer.String(v));
    }

    public override void Bytes(string name, ref byte[]? value)
    {
        byte[]? v = value;
        Add(new MemberType(Qualify(name), MemberKind.PrimitiveArray, PrimitiveKind.Byte), () =>
        {
            if (v == null)
            {
                writer.Null();
                return;
            }

            writer.PrimitiveArray(PrimitiveKind.Byte, v.Length);
            writer.Values.Write(v);
        });
    }

    public override void Int32Array(string name, ref int[]? value)
    {
        int[]? v = value;
        Add(new MemberType(Qualify(name), MemberKind.PrimitiveArray, PrimitiveKind.Int32), () => WriteInt32s(v));
    }

    public override void Enum(string name, string enumType, ref int value)
    {
        int v = value;
        Add(new MemberType(Qualify(name), MemberKind.Class, TypeName: enumType, Library: WireNames.EngineLibrary), () =>
        {
            writer.ClassHeader(writer.NewId(), enumType, [new MemberType(WireNames.EnumValueMember, MemberKind.Primitive, PrimitiveKind.Int32)], WireNames.EngineLibrary);
            writer.Values.Write(v);
        });
    }

    public override void Record<T>(string name, ref T? value) where T : class
    {
        T? v = value;
        Add(new MemberType(Qualify(name), MemberKind.Class, TypeName: typeof(T).FullName, Library: WireNames.RecordLibrary), () => WriteOrNull(v));
    }

    public override void RecordArray<T>(string name, ref T[]? value) where T : class
    {
        T[]? v = value;
        Add(new MemberType(Qualify(name), MemberKind.Class, TypeName: typeof(T).FullName + "[]", Library: WireNames.RecordLibrary), () => WriteArray(v, v?.Length ?? 0));
    }

    public override void RecordList<T>(string name, ref List<T>? value) where T : class
    {
        List<T>? v = value;
        string listType = WireNames.ListOf(typeof(T).FullName!, WireNames.RecordLibrary);
        Add(new MemberType(Qualify(name), MemberKind.SystemClass, TypeName: listType), () =>
        {
            if (v == null)
            {
                writer.Null();
                return;
            }

            writer.ClassHeader(writer.NewId(), listType,
            [
                new MemberType("_items", MemberKind.Class, TypeName: typeof(T).FullName + "[]", Library: WireNames.RecordLibrary),
                new MemberType("_size", MemberKind.Primitive, PrimitiveKind.Int32),
                new MemberType("_version", MemberKind.Primitive, PrimitiveKind.Int32),
            ], library: null);
            WriteArray(v.ToArray(), v.Count);
            writer.Values.Write(v.Count);
            writer.Values.Write(0);
        });
    }

    public override void Int32Set(string name, ref HashSet<int>? value)
    {
        HashSet<int>? v = value;
        string setType = WireNames.SetOfInt32;
        Add(new MemberType(Qualify(name), MemberKind.Class, TypeName: setType, Library: WireNames.SetLibrary), () =>
        {
            if (v == null)
            {
                writer.Null();
                return;
            }

            writer.ClassHeader(writer.NewId(), setType,
            [
                new MemberType("Version", MemberKind.Primitive, PrimitiveKind.Int32),
                new MemberType("Comparer", MemberKind.SystemClass, TypeName: WireNames.IntComparerType),
                new MemberType("Capacity", MemberKind.Primitive, PrimitiveKind.Int32),
                new MemberType("Elements", MemberKind.PrimitiveArray, PrimitiveKind.Int32),
            ], WireNames.SetLibrary);
            writer.Values.Write(0);
            writer.ClassHeader(writer.NewId(), WireNames.IntComparerType, [], library: null);
            writer.Values.Write(v.Count);
            WriteInt32s([.. v]);
        });
    }

    private static int Write(NrbfWriter writer, WireRecord record)
    {
        var type = record.GetType();
        var encoder = new RecordEncoder(writer, type);
        record.VisitMembers(encoder);
        int id = writer.NewId();
        writer.ClassHeader(id, type.FullName!, encoder.members, WireNames.RecordLibrary);
        foreach (var value in encoder.values)
        {
            value();
        }

        return id;
    }

    private void Primitive(string name, PrimitiveKind kind, Action value) =>
        Add(new MemberType(Qualify(name), MemberKind.Primitive, kind), value);

    private void Add(MemberType member, Action value)
    {
        members.Add(member);
        values.Add(value);
    }

    private void WriteOrNull(WireRecord? record)
    {
        if (record == null)
        {
            writer.Null();
            return;
        }

        Write(writer, record);
    }

    private void WriteArray<T>(T[]? items, int count) where T : WireRecord
    {
        if (items == null)
        {
            writer.Null();
            return;
        }

        writer.Reference(id =>
        {
            writer.ClassArray(id, typeof(T).FullName!, WireNames.RecordLibrary, count);
            for (int i = 0; i < count; i++)
            {
                WriteOrNull(items[i]);
            }
        });
    }

    private void WriteInt32s(int[]? items)
    {
        if (items == null)
        {
            writer.Null();
            return;
        }

        writer.PrimitiveArray(PrimitiveKind.Int32, items.Length);
        foreach (int item in items)
        {
            writer.Values.Write(item);
        }
    }
}
