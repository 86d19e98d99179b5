/*
 * Converts a TemplateDocument to bytes and back. Write encodes the object tree first while a
 * string table gathers its texts, then puts the header and that table in front of it. Read goes
 * the other way: header, table, tree, then TemplateValidator. WriteObject and ReadObject, and
 * WriteValue and ReadValue, must keep the same order field by field, because the stream has no
 * markers that would let the reader find its place again. Reader holds the position for the whole
 * recursion and turns truncated data, bad counts and bad indices into TemplateFormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Moonhost.Engine.Templates;

/// <summary>
/// The compiled form of a template or scene as stored in bundles: a magic number, a version,
/// a string table and the object tree. Blobs come from downloaded files, so the reader checks
/// every count against the bytes that are left and limits nesting; a bad blob is a
/// <see cref="TemplateFormatException"/>.
/// </summary>
public static class TemplateBlob
{
    public const uint Magic = 0x5054484D; // "MHTP" little-endian
    /// <summary>
    /// Read accepts exactly this number. The numeric values of TemplateKind and TemplateValueKind
    /// go into the stream as bytes, so renumbering either changes the format just as a new field
    /// would.
    /// </summary>
    public const ushort Version = 1;
    /// <summary>
    /// Objects and values are counted separately, each from 1, so level 100 is read and level 101
    /// throws. It bounds the recursion of ReadObject and ReadValue.
    /// </summary>
    private const int MaxDepth = 100;

    public static byte[] Write(TemplateDocument doc)
    {
        // The body goes to its own stream because the string table precedes it in the result but
        // is complete only after the last object has been written.
        var strings = new StringTable();
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8);
        Write7(w, strings.Index(doc.Name));
        Write7(w, doc.Roots.Count);
        foreach (var r in doc.Roots) WriteObject(w, strings, r);

        var result = new MemoryStream();
        var h = new BinaryWriter(result, Encoding.UTF8);
        h.Write(Magic);
        h.Write(Version);
        h.Write((byte)doc.Kind);
        Write7(h, strings.Items.Count);
        // The length in front of each string counts UTF-8 bytes, not characters: "é" has length 2.
        foreach (var s in strings.Items)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            Write7(h, bytes.Length);
            h.Write(bytes);
        }
        // CopyTo starts at the current position, which is the end after writing; without the
        // rewind the body would be missing from the result.
        body.Position = 0;
        body.CopyTo(result);
        return result.ToArray();
    }

    public static TemplateDocument Read(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data);
        // Seven bytes cover magic (4), version (2) and kind (1). The length test comes first
        // because ReadUInt32LittleEndian throws its own exception on fewer than four bytes.
        if (data.Length < 7 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic)
            throw new TemplateFormatException("not a compiled template (bad magic)");
        r.Skip(4);
        ushort version = r.UInt16();
        if (version != Version) throw new TemplateFormatException($"compiled template version {version}, this build reads {Version}");
        byte kind = r.Byte();
        if (kind is not ((byte)TemplateKind.Template or (byte)TemplateKind.Scene))
            throw new TemplateFormatException($"compiled template kind {kind} unknown");
        // A string takes at least its length byte, so the array allocated next is never longer
        // than the bytes left.
        int stringCount = r.Count(1);
        var strings = new string[stringCount];
        for (int i = 0; i < stringCount; i++) strings[i] = r.Utf8(r.Count(1));
        // From here on r.String() works; before this the table is empty and any index would throw.
        r.Strings = strings;

        var doc = new TemplateDocument((TemplateKind)kind, r.String());
        // Even the smallest object takes seven bytes (name, id, active, layer, tag and two
        // counts), so two per root is a low bound that refuses only impossible counts.
        int roots = r.Count(2);
        for (int i = 0; i < roots; i++) doc.Roots.Add(ReadObject(ref r, 1));
        if (!r.AtEnd) throw new TemplateFormatException("compiled template has trailing bytes");
        if (doc.Kind == TemplateKind.Template && doc.Roots.Count != 1)
            throw new TemplateFormatException("compiled template without exactly one root");
        // TemplateCompiler.Parse runs the same validator on authored text, so a document meets the
        // same rules by either route.
        TemplateValidator.Validate(doc);
        return doc;
    }

    private static void WriteObject(BinaryWriter w, StringTable s, TemplateObject o)
    {
        Write7(w, s.Index(o.Name));
        // Zero stands for no id, so real indices are shifted by one: a string at index 4 is stored
        // as 5, and ReadObject subtracts the one again.
        Write7(w, o.Id is null ? 0 : s.Index(o.Id) + 1);
        w.Write((byte)(o.Active ? 1 : 0));
        Write7(w, (int)ZigZag(o.Layer));
        Write7(w, s.Index(o.Tag));
        Write7(w, o.Components.Count);
        foreach (var c in o.Components)
        {
            Write7(w, s.Index(c.TypeName));
            Write7(w, c.Fields.Count);
            foreach (var f in c.Fields)
            {
                Write7(w, s.Index(f.Name));
                WriteValue(w, s, f.Value);
            }
        }
        Write7(w, o.Children.Count);
        foreach (var child in o.Children) WriteObject(w, s, child);
    }

    /// <summary>
    /// Writes one kind byte and then a payload whose shape depends on it; Null has no payload.
    /// Nested values are written the same way, each with its own kind byte.
    /// </summary>
    private static void WriteValue(BinaryWriter w, StringTable s, TemplateValue v)
    {
        w.Write((byte)v.Kind);
        switch (v.Kind)
        {
            case TemplateValueKind.Null: break;
            case TemplateValueKind.Bool: w.Write((byte)(v.Bool ? 1 : 0)); break;
            case TemplateValueKind.Integer: Write7(w, ZigZag(v.Integer)); break;
            case TemplateValueKind.Number: w.Write(v.Number); break;
            case TemplateValueKind.String: Write7(w, s.Index(v.Text)); break;
            case TemplateValueKind.List:
                Write7(w, v.Items.Count);
                foreach (var item in v.Items) WriteValue(w, s, item);
                break;
            case TemplateValueKind.Record:
                Write7(w, v.Fields.Count);
                foreach (var f in v.Fields)
                {
                    Write7(w, s.Index(f.Name));
                    WriteValue(w, s, f.Value);
                }
                break;
            case TemplateValueKind.Asset:
                Write7(w, s.Index(v.Text));
                Write7(w, s.Index(v.TypeName));
                break;
            case TemplateValueKind.ObjectRef: Write7(w, s.Index(v.Text)); break;
            // The index is written without zigzag because it is not negative; ReadValue reads it
            // back with a plain VarLong.
            case TemplateValueKind.ComponentRef:
                Write7(w, s.Index(v.Text));
                Write7(w, s.Index(v.TypeName));
                Write7(w, v.Integer);
                break;
            case TemplateValueKind.Call:
                WriteValue(w, s, v.Target!);
                Write7(w, s.Index(v.Method));
                // The flag keeps a missing argument apart from an explicit null one, which is
                // written as 1 followed by a Null value.
                w.Write((byte)(v.Argument is null ? 0 : 1));
                if (v.Argument is not null) WriteValue(w, s, v.Argument);
                break;
        }
    }

    /// <summary>
    /// Reads one object and, recursively, its children, in the order WriteObject wrote them. The
    /// depth is tested before anything is read, so a deeply nested blob ends in an exception
    /// instead of exhausting the stack.
    /// </summary>
    private static TemplateObject ReadObject(ref Reader r, int depth)
    {
        if (depth > MaxDepth) throw new TemplateFormatException("compiled template nested deeper than " + MaxDepth);
        var o = new TemplateObject(r.String());
        // This is an index plus one, not a count, so the zero argument turns off the comparison
        // with the bytes left. StringAt checks the range.
        int id = r.Count(0);
        if (id > 0) o.Id = r.StringAt(id - 1);
        o.Active = r.Byte() != 0;
        o.Layer = (int)UnZigZag(r.VarLong());
        o.Tag = r.String();
        // A component needs at least a type index and a field count, hence two bytes.
        int components = r.Count(2);
        for (int i = 0; i < components; i++)
        {
            var c = new TemplateComponent(r.String());
            // The smallest field is a name index and the kind byte of a Null value, also two
            // bytes.
            int fields = r.Count(2);
            for (int j = 0; j < fields; j++)
            {
                var name = r.String();
                c.Fields.Add(new TemplateField(name, ReadValue(ref r, 1)));
            }
            o.Components.Add(c);
        }
        int children = r.Count(6);
        for (int i = 0; i < children; i++) o.Children.Add(ReadObject(ref r, depth + 1));
        return o;
    }

    private static TemplateValue ReadValue(ref Reader r, int depth)
    {
        if (depth > MaxDepth) throw new TemplateFormatException("compiled template values nested deeper than " + MaxDepth);
        // The cast accepts any byte, defined or not; undefined kinds end in the default case
        // below.
        var kind = (TemplateValueKind)r.Byte();
        switch (kind)
        {
            case TemplateValueKind.Null: return TemplateValue.Null;
            case TemplateValueKind.Bool: return TemplateValue.FromBool(r.Byte() != 0);
            case TemplateValueKind.Integer: return TemplateValue.FromInteger(UnZigZag(r.VarLong()));
            case TemplateValueKind.Number: return TemplateValue.FromNumber(r.Double());
            case TemplateValueKind.String: return TemplateValue.FromString(r.String());
            case TemplateValueKind.List:
                {
                    int n = r.Count(1);
                    var items = new TemplateValue[n];
                    for (int i = 0; i < n; i++) items[i] = ReadValue(ref r, depth + 1);
                    return TemplateValue.List(items);
                }
            case TemplateValueKind.Record:
                {
                    int n = r.Count(2);
                    var fields = new TemplateField[n];
                    for (int i = 0; i < n; i++)
                    {
                        var name = r.String();
                        fields[i] = new TemplateField(name, ReadValue(ref r, depth + 1));
                    }
                    return TemplateValue.Record(fields);
                }
            case TemplateValueKind.Asset:
                {
                    var address = r.String();
                    return TemplateValue.Asset(address, r.String());
                }
            case TemplateValueKind.ObjectRef: return TemplateValue.ObjectRef(r.String());
            case TemplateValueKind.ComponentRef:
                {
                    var id = r.String();
                    var type = r.String();
                    ulong index = r.VarLong();
                    // Same limit as in TemplateTextReader. It is tested on the ulong, before the
                    // cast to int could lose high bits.
                    if (index > 1000) throw new TemplateFormatException("component index out of range");
                    return TemplateValue.ComponentRef(id, type, (int)index);
                }
            case TemplateValueKind.Call:
                {
                    var target = ReadValue(ref r, depth + 1);
                    // The target is read as a general value, so its kind has to be checked here;
                    // the text reader makes the same demand.
                    if (target.Kind != TemplateValueKind.ComponentRef)
                        throw new TemplateFormatException("compiled call without a component target");
                    var method = r.String();
                    var argument = r.Byte() != 0 ? ReadValue(ref r, depth + 1) : null;
                    return TemplateValue.Call(target, method, argument);
                }
            default: throw new TemplateFormatException($"unknown value kind {(byte)kind}");
        }
    }

    /// <summary>
    /// Moves the sign into the lowest bit so that small negative numbers stay short: 0, -1, 1, -2
    /// become 0, 1, 2, 3. For -2 the shift gives -4, and xor with the all-ones sign mask gives 3.
    /// </summary>
    private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>
    /// Inverse of ZigZag: for 3 the half is 1 and the mask is -1, and 1 xor -1 is -2.
    /// </summary>
    private static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>
    /// Takes int counts and indices, which convert implicitly to long but not to ulong.
    /// </summary>
    private static void Write7(BinaryWriter w, long value) => Write7(w, (ulong)value);

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the high bit set while more follow. 300
    /// becomes AC 02: the low seven bits with the marker, then 300 &gt;&gt; 7 = 2.
    /// </summary>
    private static void Write7(BinaryWriter w, ulong value)
    {
        while (value >= 0x80)
        {
            w.Write((byte)(value | 0x80));
            value >>= 7;
        }
        w.Write((byte)value);
    }

    private sealed class StringTable
    {
        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

        public List<string> Items { get; } = [];

        /// <summary>
        /// Gives a text its index, adding it at first use, so a repeated text is stored once. The
        /// index equals the position in Items, which is the order Write stores them in.
        /// </summary>
        public int Index(string s)
        {
            if (!_index.TryGetValue(s, out int i))
            {
                i = Items.Count;
                Items.Add(s);
                _index.Add(s, i);
            }
            return i;
        }
    }

    /// <summary>
    /// A cursor over the blob. It is a struct, so the read methods pass it by ref; a copy would
    /// advance its own position and leave the caller's behind.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public string[] Strings { get; set; } = [];

        public readonly bool AtEnd => _pos == _data.Length;

        public void Skip(int n) { Need(n); _pos += n; }

        public byte Byte() { Need(1); return _data[_pos++]; }

        public ushort UInt16()
        {
            Need(2);
            var v = BinaryPrimitives.ReadUInt16LittleEndian(_data[_pos..]);
            _pos += 2;
            return v;
        }

        public double Double()
        {
            Need(8);
            var v = BinaryPrimitives.ReadDoubleLittleEndian(_data[_pos..]);
            _pos += 8;
            // The text reader yields finite numbers only, and this holds blobs to the same rule.
            if (!double.IsFinite(v)) throw new TemplateFormatException("compiled template holds a non-finite number");
            return v;
        }

        /// <summary>
        /// Reads what Write7 wrote. Shifts 0 to 63 allow ten bytes, enough for 64 bits; if the
        /// tenth still announces another byte, the number is refused.
        /// </summary>
        public ulong VarLong()
        {
            ulong result = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                result |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return result;
            }
            throw new TemplateFormatException("compiled template has a bad variable-length number");
        }

        /// <summary>A count of items each taking at least <paramref name="minBytes"/>, so it can never exceed what the blob holds.</summary>
        public int Count(int minBytes)
        {
            ulong n = VarLong();
            // Dividing the bytes left avoids the overflow that n * minBytes could cause: with 10
            // bytes left and minBytes 2, at most 5 passes. With minBytes 0 only the int range is
            // checked.
            if (n > int.MaxValue || (minBytes > 0 && n > (ulong)(_data.Length - _pos) / (ulong)minBytes))
                throw new TemplateFormatException("compiled template count exceeds its size");
            return (int)n;
        }

        public string Utf8(int length)
        {
            Need(length);
            // Malformed UTF-8 does not throw here; Encoding.UTF8 puts replacement characters in
            // its place.
            var s = Encoding.UTF8.GetString(_data.Slice(_pos, length));
            _pos += length;
            return s;
        }

        public string String() => StringAt(Count(0));

        public readonly string StringAt(int i)
        {
            // As uint a negative index becomes a huge one, so one comparison covers both ends.
            if ((uint)i >= (uint)Strings.Length) throw new TemplateFormatException("compiled template string index out of range");
            return Strings[i];
        }

        private readonly void Need(int n)
        {
            // Subtracting keeps the test free of overflow for a large n, where _pos + n could
            // wrap. _pos never passes the end because each advance is checked here first.
            if (n < 0 || _data.Length - _pos < n) throw new TemplateFormatException("compiled template is truncated");
        }
    }
}
