using System.Text;

namespace Debugger.Wire;

/// <summary>
/// Writes the record forms our debug records need in the binary remoting format: header,
/// libraries, classes with member types, strings, primitive and class arrays, references, nulls
/// and the end marker. Libraries are gathered while the body is written and placed ahead of it,
/// so every library is declared before any record names it. A class whose members were already
/// described refers to that description instead of repeating it, which keeps a hierarchy of
/// thousands of records small.
/// </summary>
internal sealed class NrbfWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;

    private const byte SingleArrayKind = 0;

    private readonly MemoryStream body = new();
    private readonly BinaryWriter writer;
    private readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);
    private readonly List<(int Id, string Name)> libraries = [];
    private readonly Dictionary<string, int> described = new(StringComparer.Ordinal);
    private readonly Queue<Action> later = new();
    private int nextId = 1;

    public NrbfWriter() => writer = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true);

    public BinaryWriter Values => writer;

    public int NewId() => nextId++;

    public int Library(string name)
    {
        if (!libraryIds.TryGetValue(name, out int id))
        {
            id = NewId();
            libraryIds.Add(name, id);
            libraries.Add((id, name));
        }

        return id;
    }

    public void ClassHeader(int id, string typeName, IReadOnlyList<MemberType> members, string? library)
    {
        string shape = Shape(typeName, members, library);
        if (described.TryGetValue(shape, out int metadataId))
        {
            writer.Write(ClassWithId);
            writer.Write(id);
            writer.Write(metadataId);
            return;
        }

        described.Add(shape, id);
        writer.Write(library == null ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
        writer.Write(id);
        writer.Write(typeName);
        writer.Write(members.Count);
        foreach (var member in members)
        {
            writer.Write(member.Name);
        }

        foreach (var member in members)
        {
            writer.Write((byte)member.Kind);
        }

        foreach (var member in members)
        {
            WriteAdditionalInfo(member);
        }

        if (library != null)
        {
            writer.Write(Library(library));
        }
    }

    public void String(string? value)
    {
        if (value == null)
        {
            Null();
            return;
        }

        writer.Write(BinaryObjectString);
        writer.Write(NewId());
        writer.Write(value);
    }

    public void Null() => writer.Write(ObjectNull);

    /// <summary>Starts a one-dimensional array of primitives; the values follow.</summary>
    public void PrimitiveArray(int id, PrimitiveKind kind, int length)
    {
        writer.Write(ArraySinglePrimitive);
        writer.Write(id);
        writer.Write(length);
        writer.Write((byte)kind);
    }

    /// <summary>
    /// Writes a reference to a record that follows once the records before it are done: arrays
    /// may not stand inline among member values, and the format's own writer places every other
    /// object there too.
    /// </summary>
    public void Reference(Action<int> writeLater)
    {
        int id = NewId();
        writer.Write(MemberReference);
        writer.Write(id);
        later.Enqueue(() => writeLater(id));
    }

    /// <summary>Starts a one-dimensional array of class records; the elements follow.</summary>
    public void ClassArray(int id, string elementType, string library, int length)
    {
        writer.Write(BinaryArray);
        writer.Write(id);
        writer.Write(SingleArrayKind);
        writer.Write(1);
        writer.Write(length);
        writer.Write((byte)MemberKind.Class);
        writer.Write(elementType);
        writer.Write(Library(library));
    }

    /// <summary>The whole stream: header, libraries, the body written so far, end marker.</summary>
    public byte[] Finish(int rootId)
    {
        while (later.TryDequeue(out var write))
        {
            write();
        }

        writer.Flush();
        using var stream = new MemoryStream((int)body.Length + 64 * (libraries.Count + 1));
        using (var head = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            head.Write(SerializedStreamHeader);
            head.Write(rootId);
            head.Write(-1);
            head.Write(1);
            head.Write(0);
            foreach (var (id, name) in libraries)
            {
                head.Write(BinaryLibrary);
                head.Write(id);
                head.Write(name);
            }

            head.Write(body.GetBuffer(), 0, (int)body.Length);
            head.Write(MessageEnd);
        }

        return stream.ToArray();
    }

    private static string Shape(string typeName, IReadOnlyList<MemberType> members, string? library)
    {
        var shape = new StringBuilder(typeName).Append('|').Append(library);
        foreach (var member in members)
        {
            shape.Append('|').Append(member.Name).Append(':').Append((int)member.Kind).Append(':')
                .Append((int)member.Primitive).Append(':').Append(member.TypeName).Append(':').Append(member.Library);
        }

        return shape.ToString();
    }

    private void WriteAdditionalInfo(MemberType member)
    {
        switch (member.Kind)
        {
            case MemberKind.Primitive:
            case MemberKind.PrimitiveArray:
                writer.Write((byte)member.Primitive);
                break;
            case MemberKind.SystemClass:
                writer.Write(member.TypeName!);
                break;
            case MemberKind.Class:
                writer.Write(member.TypeName!);
                writer.Write(Library(member.Library!));
                break;
        }
    }
}
