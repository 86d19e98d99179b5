namespace Debugger.Wire;

/// <summary>
/// Walks the members of one record, in stream order, for writing or for reading. One visitor
/// serves one record; nested records get their own.
/// </summary>
internal abstract class MemberVisitor
{
    private readonly Type recordType;
    private Type declaring;

    protected MemberVisitor(Type recordType)
    {
        this.recordType = recordType;
        declaring = recordType;
    }

    /// <summary>The class whose members follow.</summary>
    public void Declaring(Type type) => declaring = type;

    /// <summary>
    /// The name an inherited member had in streams of our earlier writer, "Base+member". The
    /// format keeps that form for inherited private fields only; our members are all public, so
    /// they are written under their plain names, and this form is only read.
    /// </summary>
    protected string EarlierName(string name) =>
        declaring == recordType ? name : declaring.Name + WireNames.InheritedMemberSeparator + name;

    public abstract void Bool(string name, ref bool value);

    public abstract void Int32(string name, ref int value);

    public abstract void Int64(string name, ref long value);

    public abstract void Single(string name, ref float value);

    public abstract void String(string name, ref string? value);

    public abstract void Bytes(string name, ref byte[]? value);

    public abstract void Int32Array(string name, ref int[]? value);

    /// <summary>A 32-bit enumeration value of the engine type <paramref name="enumType"/>.</summary>
    public abstract void Enum(string name, string enumType, ref int value);

    public abstract void Record<T>(string name, ref T? value) where T : WireRecord;

    public abstract void RecordArray<T>(string name, ref T[]? value) where T : WireRecord;

    public abstract void RecordList<T>(string name, ref List<T>? value) where T : WireRecord;

    public abstract void Int32Set(string name, ref HashSet<int>? value);
}
