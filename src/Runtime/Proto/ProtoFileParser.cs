/*
 * Walks a token list by recursive descent with one shared cursor, so an instance serves a single
 * run of Parse over a single file. Parse picks a method by the leading word of each statement;
 * message bodies recurse into nested messages, enums, groups and oneofs, and the small token
 * helpers at the end do the stepping. The syntax statement sets state that later decides labels,
 * packing, groups and defaults, which is why it has to come first. Each body is checked against
 * itself when its closing brace is reached, and errors leave as exceptions carrying the line and
 * column of a token.
 */
using System.Globalization;
using System.Text;

namespace Proto;

/// <summary>
/// Reads one schema file into the descriptor model: proto2 and proto3 as protoc reads them,
/// with services, extensions and custom options read and set aside. Messages and enums are
/// registered as they close under their dotted names without the package; fields are handed to
/// <see cref="ProtoParser"/> to be resolved once every file is read.
/// </summary>
internal sealed class ProtoFileParser(List<ProtoToken> tokens, IDictionary<string, ProtoStructBase> registry,
    Action<string, ProtoField> addPending, Func<string, bool> import)
{
    // Outside data: nesting this deep is refused before it can exhaust the stack.
    private const int MaxNesting = 100;

    /// <summary>
    /// Both ends are inclusive: ReadFieldNumber accepts 18999 and 20000 and refuses what lies
    /// between them.
    /// </summary>
    private const int FirstReservedNumber = 19000;
    private const int LastReservedNumber = 19999;

    /// <summary>
    /// Index of the next unread token. The list must finish with an End token: Peek reads without a
    /// bounds check, and the stepping helpers rely on End to hold the cursor inside the list.
    /// </summary>
    private int _pos;
    /// <summary>
    /// A file without a syntax statement gets a mixture: fields may go without a label and repeated
    /// scalars are packed by default, as in proto3, while required, groups and explicit defaults
    /// are accepted, as in proto2.
    /// </summary>
    private ProtoSyntax _syntax = ProtoSyntax.Unstated;
    /// <summary>
    /// Set by any statement except a lone semicolon, so empty statements may precede the syntax
    /// line, but a second syntax line is refused.
    /// </summary>
    private bool _sawStatement;

    /// <summary>
    /// Stays empty when the file has no syntax statement.
    /// </summary>
    public string SyntaxText { get; private set; } = string.Empty;

    /// <summary>
    /// Kept apart from the type names, which Qualify builds from enclosing messages alone.
    /// </summary>
    public string Package { get; private set; } = string.Empty;

    private bool Proto3 => _syntax == ProtoSyntax.Proto3;

    /// <summary>
    /// Runs until the End token. An exception leaves in the registry whatever was registered before
    /// it, so a caller can't treat a failed parse as having had no effect.
    /// </summary>
    public void Parse()
    {
        while (true)
        {
            var t = Peek();
            if (t.Kind == ProtoTokenKind.End) return;
            if (TryConsume(";")) continue;
            if (t.Kind != ProtoTokenKind.Identifier) throw Error(t, "Expected top-level statement (e.g. \"message\").");
            switch (t.Text)
            {
                case "syntax":
                    ParseSyntax();
                    break;
                case "edition":
                    throw Error(t, "Editions are not supported; write the file as proto2 or proto3.");
                case "package":
                    ParsePackage();
                    break;
                case "import":
                    ParseImport();
                    break;
                case "option":
                    ParseOptionStatement();
                    break;
                case "message":
                    // ParseMessage and ParseEnum start at the name, so the keyword is consumed
                    // here; the other statement methods consume their own.
                    Next();
                    ParseMessage(string.Empty, 1);
                    break;
                case "enum":
                    Next();
                    ParseEnum(string.Empty);
                    break;
                case "service":
                    ParseService();
                    break;
                case "extend":
                    ParseExtend(string.Empty, 1);
                    break;
                default:
                    throw Error(t, "Expected top-level statement (e.g. \"message\").");
            }
            _sawStatement = true;
        }
    }

    // ---- file statements ----

    private void ParseSyntax()
    {
        var kw = Next();
        // Refused once anything else has been read, because statements already parsed would have
        // been judged under the wrong rules.
        if (_sawStatement) throw Error(kw, "Syntax must be the first statement of the file.");
        Expect("=");
        var value = Next();
        if (value.Kind != ProtoTokenKind.String) throw Error(value, "Expected syntax identifier.");
        _syntax = value.Text switch
        {
            "proto2" => ProtoSyntax.Proto2,
            "proto3" => ProtoSyntax.Proto3,
            _ => throw Error(value, $"Unrecognized syntax identifier \"{value.Text}\".  This parser only recognizes \"proto2\" and \"proto3\"."),
        };
        SyntaxText = value.Text;
        Expect(";");
    }

    private void ParsePackage()
    {
        var kw = Next();
        // The length doubles as the "already stated" flag, which works because ReadFullIdent
        // cannot return an empty string.
        if (Package.Length > 0) throw Error(kw, "Multiple package definitions.");
        Package = ReadFullIdent(allowLeadingDot: false);
        Expect(";");
    }

    private void ParseImport()
    {
        Next();
        // The modifier is dropped; the callback gets the file name and nothing else.
        if (Peek().Is("weak") || Peek().Is("public")) Next();
        var file = Next();
        if (file.Kind != ProtoTokenKind.String) throw Error(file, "Expected a string naming the file to import.");
        Expect(";");
        // The callback runs in the middle of this parse, before the statements that follow the
        // import are read. False becomes an error placed at the file name.
        if (!import(file.Text)) throw Error(file, $"Import \"{file.Text}\" was not found or had errors.");
    }

    /// <summary>
    /// Checks the form of an option and drops its name. ParseEnum reads its options itself, because
    /// it has to recognise allow_alias.
    /// </summary>
    private ProtoOptionValue ParseOptionStatement()
    {
        Next();
        ReadOptionName();
        Expect("=");
        var value = ReadConstant();
        Expect(";");
        return value;
    }

    // ---- messages ----

    private ProtoMessage ParseMessage(string scope, int depth)
    {
        // The scope is the enclosing message's full name, so Inner within Outer becomes
        // Outer.Inner; at the top level it is empty.
        var nameToken = ExpectIdentifier("Expected message name.");
        var msg = new ProtoMessage { Name = Qualify(scope, nameToken.Text) };
        ParseMessageBody(msg, depth);
        // Comes after the body, so nested types are in the registry before the message that
        // encloses them, and a duplicate name is reported only once the body has been read.
        Register(nameToken, msg);
        return msg;
    }

    private void ParseMessageBody(ProtoMessage msg, int depth)
    {
        var open = Expect("{");
        // Top-level messages start at depth 1, so 100 levels pass and the 101st is refused at its
        // opening brace, before any deeper recursion. Group bodies count as levels too.
        if (depth > MaxNesting) throw Error(open, $"Messages nested deeper than {MaxNesting} levels.");
        var body = new MessageBody(msg);
        while (InBody("message"))
        {
            var t = Peek();
            // A leading dot is let through because an unlabelled field may start with a fully
            // qualified type, as in .pkg.Item item = 1.
            if (t.Kind != ProtoTokenKind.Identifier && !t.Is(".")) throw Error(t, "Expected \"required\", \"optional\", or \"repeated\".");
            switch (t.Text)
            {
                case "message":
                    Next();
                    ParseMessage(msg.Name, depth + 1);
                    break;
                case "enum":
                    Next();
                    ParseEnum(msg.Name);
                    break;
                case "oneof":
                    ParseOneof(body, depth);
                    break;
                case "option":
                    ParseOptionStatement();
                    break;
                case "reserved":
                    ParseReserved(body.ReservedRanges, body.ReservedNames, WireFormat.MaxFieldNumber);
                    break;
                case "extensions":
                    ParseExtensions(body);
                    break;
                case "extend":
                    ParseExtend(msg.Name, depth + 1);
                    break;
                // Needs the angle bracket as well, so a message type that happens to be named map
                // still reaches ParseField as an ordinary type word.
                case "map" when PeekAt(1).Is("<"):
                    ParseMapField(body, depth);
                    break;
                default:
                    ParseField(body, null, depth, keep: true);
                    break;
            }
        }
        // Waits for the closing brace because a reserved or extensions statement may stand below
        // the fields it rules out.
        body.Check();
    }

    /// <summary>
    /// Reads one field or group. A non-null oneof forbids a label and lifts proto2's demand for
    /// one. With keep false the field is still checked against the body but is not handed on for
    /// resolving, which is how ParseExtend sets extension fields aside.
    /// </summary>
    private void ParseField(MessageBody body, string? oneof, int depth, bool keep)
    {
        var start = Peek();
        // LT_Single stands for a field written without a label.
        LabelType label = LabelType.LT_Single;
        if (start.Is("optional") || start.Is("required") || start.Is("repeated"))
        {
            if (oneof != null) throw Error(start, "Fields in oneofs must not have labels (required / optional / repeated).");
            Next();
            label = start.Text switch
            {
                "optional" => LabelType.LT_Optional,
                "required" => LabelType.LT_Required,
                _ => LabelType.LT_Repeated,
            };
            if (label == LabelType.LT_Required && Proto3) throw Error(start, "Required fields are not allowed in proto3.");
            if (Peek().Is("map") && PeekAt(1).Is("<"))
                throw Error(start, "Field labels (required/optional/repeated) are not allowed on map fields.");
        }
        else if (oneof == null && _syntax == ProtoSyntax.Proto2)
        {
            throw Error(start, "Expected \"required\", \"optional\", or \"repeated\".");
        }

        // Looks three tokens ahead, so "group Result =" opens a group while a dotted type such as
        // group.Item goes on as a normal field.
        if (Peek().Is("group") && PeekAt(1).Kind == ProtoTokenKind.Identifier && PeekAt(2).Is("="))
        {
            ParseGroup(body, label, oneof, depth, keep);
            return;
        }

        var typeToken = Peek();
        var typeWord = ReadFullIdent(allowLeadingDot: true);
        // Label and field type must be set before ReadNameNumberOptions runs, since the packed and
        // default options are judged by them. A word that is no scalar keyword becomes FT_Unknown,
        // and TypeScope records where its lookup is to start.
        var field = new ProtoField
        {
            LabelType = label,
            BindMsg = body.Message,
            OneofName = oneof,
            Proto3Optional = Proto3 && label == LabelType.LT_Optional,
            PackedByDefault = _syntax != ProtoSyntax.Proto2,
            TypeScope = body.Message.Name,
            FieldType = ProtoDescriptor.TryParseFieldType(typeWord, out var ft) && ft != FieldType.FT_Group ? ft : FieldType.FT_Unknown,
        };
        // Reached when "group" stands as the type but the lookahead above did not find a name and
        // an equals sign after it.
        if (typeWord == "group") throw Error(typeToken, "Expected field name.");
        ReadNameNumberOptions(field);
        body.Add(field, typeToken);
        // The field is not attached to the message here; BindMsg names its owner, and the callback
        // receives the type word still to be resolved.
        if (keep) addPending(typeWord, field);
    }

    /// <summary>
    /// A group declares a field and a message type at once. In message Outer, "optional group
    /// Result = 1 { ... }" gives the field result and the type Outer.Result.
    /// </summary>
    private void ParseGroup(MessageBody body, LabelType label, string? oneof, int depth, bool keep)
    {
        var kw = Next();
        var nameToken = ExpectIdentifier("Expected group name.");
        var field = new ProtoField
        {
            LabelType = label,
            BindMsg = body.Message,
            OneofName = oneof,
            FieldType = FieldType.FT_Group,
            TypeScope = body.Message.Name,
        };
        Expect("=");
        // Number and options stand before the body, unlike in a message declaration, so the branch
        // on semicolon or brace has to come after them.
        field.ID = ReadFieldNumber();
        if (Peek().Is("[")) ReadFieldOptions(field);
        if (TryConsume(";"))
        {
            // The bodiless form the game's schemas once used: a field the codec refuses to carry.
            field.Name = nameToken.Text;
        }
        else
        {
            if (Proto3) throw Error(kw, "Groups are not supported in proto3 syntax.");
            if (!char.IsAsciiLetterUpper(nameToken.Text[0])) throw Error(nameToken, "Group names must start with a capital letter.");
            // Lowercased for the field, while the message type below keeps the capital form; the
            // two names would otherwise be identical.
            field.Name = nameToken.Text.ToLowerInvariant();
            var group = new ProtoMessage { Name = Qualify(body.Message.Name, nameToken.Text) };
            ParseMessageBody(group, depth + 1);
            if (keep) Register(nameToken, group);
            // Already linked to its type here, whereas other fields naming a message still wait
            // for resolution.
            field.UserDefined = group;
        }
        body.Add(field, nameToken);
        if (keep) addPending(nameToken.Text, field);
    }

    /// <summary>
    /// A map field becomes an LT_Map field whose type is a generated entry message with key as
    /// field 1 and value as field 2.
    /// </summary>
    private void ParseMapField(MessageBody body, int depth)
    {
        var start = Next();
        Expect("<");
        var keyToken = Peek();
        var keyType = ReadFullIdent(allowLeadingDot: true);
        Expect(",");
        var valueToken = Peek();
        var valueType = ReadFullIdent(allowLeadingDot: true);
        Expect(">");
        // Message and enum names fail the keyword lookup, so they are refused as keys along with
        // the listed scalar types.
        if (!ProtoDescriptor.TryParseFieldType(keyType, out var kft) || kft is FieldType.FT_Double or FieldType.FT_Float
            or FieldType.FT_Bytes or FieldType.FT_Group)
            throw Error(keyToken, "Key in map fields cannot be float/double, bytes or message types.");
        if (valueType == "group") throw Error(valueToken, "Map values cannot be groups.");

        // All maps with the same key and value words share one entry message; qualifiers are
        // dropped from its name, so map<string, pkg.Item> finds it as map_string_Item.
        var entryName = ProtoDescriptor.GetMapMessageName(StripQualifier(keyType), StripQualifier(valueType));
        // The first map with this pair of words builds the entry; later ones, in this file or
        // another sharing the registry, find it by name. The ContainsKey test also keeps Add from
        // throwing.
        if (!registry.ContainsKey(entryName))
        {
            var entry = new ProtoMessage { Name = entryName };
            registry.Add(entryName, entry);
            AddEntryField(entry, "key", 1, keyType, body.Message.Name);
            AddEntryField(entry, "value", 2, valueType, body.Message.Name);
        }
        var field = new ProtoField
        {
            BindMsg = body.Message,
            LabelType = LabelType.LT_Map,
            FieldType = FieldType.FT_Unknown,
            TypeScope = body.Message.Name,
        };
        ReadNameNumberOptions(field);
        // A packed option was already refused in ReadFieldOptions, because the label is not
        // LT_Repeated. A default such as [default = FOO] gets past SetDefault outside proto3,
        // since the type is FT_Unknown, and is caught here through DefaultEnumName.
        if (field.PackedOption != null || field.DefaultValue != null || field.DefaultEnumName != null)
            throw Error(start, "Map fields take neither packed nor default options.");
        body.Add(field, start);
        addPending(entryName, field);
    }

    /// <summary>
    /// Bypasses MessageBody: the two names and numbers are fixed, so there is nothing to clash.
    /// Scalar types are handed to addPending as well as unresolved ones.
    /// </summary>
    private void AddEntryField(ProtoMessage entry, string name, int id, string typeWord, string scope)
    {
        var field = new ProtoField
        {
            Name = name,
            ID = id,
            BindMsg = entry,
            LabelType = LabelType.LT_Single,
            TypeScope = scope,
            FieldType = ProtoDescriptor.TryParseFieldType(typeWord, out var ft) ? ft : FieldType.FT_Unknown,
        };
        addPending(typeWord, field);
    }

    private void ParseOneof(MessageBody body, int depth)
    {
        Next();
        var name = ExpectIdentifier("Expected oneof name.");
        Expect("{");
        // Oneof members go into the enclosing message's body, so their names and numbers must be
        // unique across the whole message. Comparing counts before and after tells an empty oneof
        // from a filled one.
        int before = body.FieldCount;
        while (InBody("oneof"))
        {
            var t = Peek();
            if (t.Is("option"))
            {
                ParseOptionStatement();
                continue;
            }
            // Tested here because ParseField would take map for a type name and fail on the
            // bracket with a less helpful message.
            if (t.Is("map") && PeekAt(1).Is("<")) throw Error(t, "Map fields are not allowed in oneofs.");
            ParseField(body, name.Text, depth, keep: true);
        }
        if (body.FieldCount == before) throw Error(name, $"Oneof must have at least one field.");
    }

    /// <summary>
    /// Shared tail of normal and map fields, such as "count = 3 [packed = false];". The caller has
    /// already read the type.
    /// </summary>
    private void ReadNameNumberOptions(ProtoField field)
    {
        var name = ExpectIdentifier("Expected field name.");
        field.Name = name.Text;
        Expect("=");
        field.ID = ReadFieldNumber();
        if (Peek().Is("[")) ReadFieldOptions(field);
        Expect(";");
    }

    private int ReadFieldNumber()
    {
        var t = Next();
        // A minus sign is a separate symbol token, so a negative number fails here and not in the
        // range test.
        if (t.Kind != ProtoTokenKind.Integer) throw Error(t, "Expected field number.");
        ulong n = ParseInteger(t);
        if (n < 1 || n > WireFormat.MaxFieldNumber)
            throw Error(t, $"Field numbers must be positive integers no larger than {WireFormat.MaxFieldNumber}.");
        if (n is >= FirstReservedNumber and <= LastReservedNumber)
            throw Error(t, $"Field numbers {FirstReservedNumber} through {LastReservedNumber} are reserved for the protocol buffer library implementation.");
        return (int)n;
    }

    /// <summary>
    /// Acts on packed and default and discards the rest. Custom names keep their parentheses, so
    /// (packed) is not mistaken for packed. An empty list or a trailing comma fails in
    /// ReadOptionName.
    /// </summary>
    private void ReadFieldOptions(ProtoField field)
    {
        Expect("[");
        do
        {
            var nameToken = Peek();
            var name = ReadOptionName();
            Expect("=");
            var value = ReadConstant();
            if (name == "packed")
            {
                field.PackedOption = ReadBool(value);
                // The test applies to packed = false as well. FT_Unknown passes because the word
                // may yet turn out to be an enum, which can be packed.
                if (field.LabelType != LabelType.LT_Repeated || ProtoDescriptor.IsLengthDelimited(field.FieldType) && field.FieldType != FieldType.FT_Unknown)
                    throw Error(nameToken, "[packed = true] can only be specified for repeated primitive fields.");
            }
            else if (name == "default")
            {
                SetDefault(field, nameToken, value);
            }
        }
        while (TryConsume(","));
        Expect("]");
    }

    /// <summary>
    /// Turns the constant into a boxed value of the widest type of its kind: int32 with a default
    /// of 5 stores a long, uint32 a ulong, float a double. The bounds passed to the helpers enforce
    /// the narrower range.
    /// </summary>
    private void SetDefault(ProtoField field, ProtoToken at, ProtoOptionValue value)
    {
        if (Proto3) throw Error(at, "Explicit default values are not allowed in proto3.");
        if (field.LabelType == LabelType.LT_Repeated) throw Error(at, "Repeated fields can't have default values.");
        if (field.FieldType == FieldType.FT_Group) throw Error(at, "Messages can't have default values.");
        // The numeric helpers know no position, so they throw plain exceptions, which are rethrown
        // below with the line and column of the value.
        try
        {
            field.DefaultValue = field.FieldType switch
            {
                FieldType.FT_Int32 or FieldType.FT_Sint32 or FieldType.FT_Sfixed32 => SignedDefault(value, int.MinValue, int.MaxValue),
                FieldType.FT_Int64 or FieldType.FT_Sint64 or FieldType.FT_Sfixed64 => SignedDefault(value, long.MinValue, long.MaxValue),
                FieldType.FT_Uint32 or FieldType.FT_Fixed32 => UnsignedDefault(value, uint.MaxValue),
                FieldType.FT_Uint64 or FieldType.FT_FixeD64 => UnsignedDefault(value, ulong.MaxValue),
                FieldType.FT_Double or FieldType.FT_Float => FloatDefault(value),
                FieldType.FT_Bool => ReadBool(value),
                FieldType.FT_String or FieldType.FT_Bytes when value.Kind == ProtoTokenKind.String => value.Bytes,
                FieldType.FT_Unknown when value.Kind == ProtoTokenKind.Identifier && !value.Negative => null,
                _ => throw new FormatException("Expected a value of the field's type."),
            };
            // An unresolved type may be an enum whose values are not known yet, so DefaultValue
            // stays null and the name is kept for later.
            if (field.FieldType == FieldType.FT_Unknown) field.DefaultEnumName = value.Text;
        }
        catch (FormatException e)
        {
            throw new ProtoSyntaxException(e.Message, value.Line, value.Column);
        }
        catch (OverflowException)
        {
            throw new ProtoSyntaxException("Integer out of range.", value.Line, value.Column);
        }
    }

    /// <summary>
    /// Takes the sign and the digits apart, because the most negative value has a magnitude no
    /// positive long can hold.
    /// </summary>
    private static long SignedDefault(ProtoOptionValue v, long min, long max)
    {
        if (v.Kind != ProtoTokenKind.Integer) throw new FormatException("Expected integer.");
        ulong magnitude = ParseInteger(v.Text);
        if (v.Negative)
        {
            // Computes the magnitude of min without overflow: for int.MinValue, min + 1 is
            // -2147483647, negated 2147483647, plus 1 as a ulong 2147483648. So -2147483648 passes
            // and -2147483649 throws.
            if (magnitude > (ulong)-(min + 1) + 1) throw new OverflowException();
            // The extreme is returned as min directly, so 9223372036854775808 need not pass
            // through a long.
            return magnitude == (ulong)-(min + 1) + 1 ? min : -(long)magnitude;
        }
        if (magnitude > (ulong)max) throw new OverflowException();
        return (long)magnitude;
    }

    private static ulong UnsignedDefault(ProtoOptionValue v, ulong max)
    {
        // Any minus sign is refused, even on zero.
        if (v.Kind != ProtoTokenKind.Integer || v.Negative) throw new FormatException("Unsigned field can't have negative default value.");
        ulong n = ParseInteger(v.Text);
        if (n > max) throw new OverflowException();
        return n;
    }

    /// <summary>
    /// Accepts integers, decimals with an optional trailing f, inf and nan. The sign is applied
    /// last, so -inf gives negative infinity and -0 a negative zero.
    /// </summary>
    private static double FloatDefault(ProtoOptionValue v)
    {
        double d = v.Kind switch
        {
            ProtoTokenKind.Integer => ParseInteger(v.Text),
            ProtoTokenKind.Float => double.Parse(v.Text.TrimEnd('f', 'F'), NumberStyles.Float, CultureInfo.InvariantCulture),
            ProtoTokenKind.Identifier when v.Text is "inf" => double.PositiveInfinity,
            ProtoTokenKind.Identifier when v.Text is "nan" => double.NaN,
            _ => throw new FormatException("Expected number."),
        };
        return v.Negative ? -d : d;
    }

    /// <summary>
    /// Case-sensitive, and a quoted "true" fails because its kind is String. Serves packed, bool
    /// defaults and allow_alias.
    /// </summary>
    private static bool ReadBool(ProtoOptionValue v) => v.Kind == ProtoTokenKind.Identifier && !v.Negative
        ? v.Text switch
        {
            "true" => true,
            "false" => false,
            _ => throw new ProtoSyntaxException("Expected \"true\" or \"false\".", v.Line, v.Column),
        }
        : throw new ProtoSyntaxException("Expected \"true\" or \"false\".", v.Line, v.Column);

    /// <summary>
    /// Used by messages and enums, with max telling them apart: an enum passes int.MaxValue, which
    /// also permits negative numbers. The first token decides whether the statement lists names or
    /// numbers; one statement cannot mix them.
    /// </summary>
    private void ParseReserved(List<(long From, long To)> ranges, HashSet<string> names, long max)
    {
        Next();
        if (Peek().Kind == ProtoTokenKind.String)
        {
            do
            {
                var s = Next();
                if (s.Kind != ProtoTokenKind.String) throw Error(s, "Expected field name.");
                names.Add(s.Text);
            }
            while (TryConsume(","));
        }
        else
        {
            do ranges.Add(ReadRange(max, allowNegative: max != WireFormat.MaxFieldNumber));
            while (TryConsume(","));
        }
        Expect(";");
    }

    private void ParseExtensions(MessageBody body)
    {
        Next();
        // The ranges are kept for one purpose, refusing ordinary fields that fall inside them when
        // the body closes.
        do body.ExtensionRanges.Add(ReadRange(WireFormat.MaxFieldNumber, allowNegative: false));
        while (TryConsume(","));
        if (Peek().Is("["))
        {
            Next();
            SkipBalanced("[", "]");
        }
        Expect(";");
    }

    /// <summary>
    /// Both ends are inclusive: "5" gives (5, 5), "9 to 11" gives (9, 11), and "to max" ends at the
    /// limit for the kind of body.
    /// </summary>
    private (long From, long To) ReadRange(long max, bool allowNegative)
    {
        long from = ReadRangeEnd(max, allowNegative);
        long to = from;
        if (Peek().Is("to"))
        {
            Next();
            if (Peek().Is("max"))
            {
                Next();
                to = max;
            }
            else
            {
                to = ReadRangeEnd(max, allowNegative);
            }
        }
        // The cursor has already moved on, so the last token read, the range's end, is the one at
        // _pos - 1.
        if (to < from) throw Error(tokens[_pos - 1], "Reserved range end number must be greater than start number.");
        return (from, to);
    }

    private long ReadRangeEnd(long max, bool allowNegative)
    {
        bool negative = allowNegative && TryConsume("-");
        var t = Next();
        if (t.Kind != ProtoTokenKind.Integer) throw Error(t, "Expected field number range.");
        ulong n = ParseInteger(t);
        // Clamps before the cast so a huge number cannot wrap into a valid one. For an enum,
        // 5000000000 becomes 2147483648, one above max, and fails the test below.
        long v = negative ? -(long)Math.Min(n, (ulong)int.MaxValue + 1) : (long)Math.Min(n, (ulong)max + 1);
        // Zero is refused for message fields and allowed for enums.
        if (v > max || (!allowNegative && v < 1)) throw Error(t, "Field number out of range.");
        return v;
    }

    private void ParseExtend(string scope, int depth)
    {
        Next();
        ReadFullIdent(allowLeadingDot: true);
        // Extension fields belong to another message's number space; they are read and set aside.
        var sink = new MessageBody(new ProtoMessage { Name = Qualify(scope, "extend") });
        Expect("{");
        while (InBody("extend"))
        {
            var t = Peek();
            ParseField(sink, null, depth, keep: false);
        }
    }

    // ---- enums ----

    private void ParseEnum(string scope)
    {
        var nameToken = ExpectIdentifier("Expected enum name.");
        var pe = new ProtoEnum { Name = Qualify(scope, nameToken.Text) };
        Expect("{");
        bool allowAlias = false;
        ProtoToken? aliasOption = null;
        var ranges = new List<(long From, long To)>();
        var reservedNames = new HashSet<string>(StringComparer.Ordinal);
        // Keeps declaration order and the name tokens, so the later checks can look at the first
        // value and point errors at the right place.
        var places = new List<(ProtoToken Name, int Value)>();
        var aliases = new List<(ProtoToken Name, string Of)>();
        while (InBody("enum"))
        {
            var t = Peek();
            if (t.Is("option"))
            {
                Next();
                var optName = ReadOptionName();
                Expect("=");
                var value = ReadConstant();
                Expect(";");
                if (optName == "allow_alias")
                {
                    allowAlias = ReadBool(value);
                    // Remembered for the error about a needless option; allowAlias cannot be true
                    // without it being set.
                    aliasOption = t;
                }
                continue;
            }
            if (t.Is("reserved"))
            {
                ParseReserved(ranges, reservedNames, int.MaxValue);
                continue;
            }
            var element = ExpectIdentifier("Expected enum constant name.");
            Expect("=");
            bool negative = TryConsume("-");
            var number = Next();
            if (number.Kind != ProtoTokenKind.Integer) throw Error(number, "Expected integer.");
            ulong magnitude = ParseInteger(number);
            // The negative side reaches one further: -2147483648 is accepted, 2147483648 is not.
            if (magnitude > (negative ? (ulong)int.MaxValue + 1 : int.MaxValue)) throw Error(number, "Integer out of range.");
            // Goes through long because 2147483648 does not fit an int until it has been negated.
            int v = negative ? (int)-(long)magnitude : (int)magnitude;
            if (Peek().Is("["))
            {
                Next();
                SkipBalanced("[", "]");
            }
            Expect(";");
            if (pe.Values.ContainsKey(element.Text)) throw Error(element, $"\"{element.Text}\" is already defined in \"{pe.Name}\".");
            pe.Values.Add(element.Text, v);
            // TryAdd keeps the first name for a number. With A = 1 and B = 1, EnumElementMap[1]
            // stays A, and B is listed as an alias of A.
            if (!pe.EnumElementMap.TryAdd(v, element.Text)) aliases.Add((element, pe.EnumElementMap[v]));
            places.Add((element, v));
        }
        if (places.Count == 0) throw Error(nameToken, "Enums must contain at least one value.");
        // Applies when proto3 is stated; a file without a syntax line may start an enum at another
        // number.
        if (Proto3 && places[0].Value != 0) throw Error(places[0].Name, "The first enum value must be zero for open enums.");
        if (!allowAlias && aliases.Count > 0)
            throw Error(aliases[0].Name, $"\"{aliases[0].Name.Text}\" uses the same enum value as \"{aliases[0].Of}\". If this is intended, set 'option allow_alias = true;' to the enum definition.");
        if (allowAlias && aliases.Count == 0)
            throw Error(aliasOption!.Value, $"\"{pe.Name}\" declares support for enum aliases but no enum values share field numbers. Please remove the unnecessary 'option allow_alias = true;' declaration.");
        foreach (var (name, value) in places)
        {
            if (reservedNames.Contains(name.Text)) throw Error(name, $"Enum value \"{name.Text}\" is reserved.");
            if (ranges.Exists(r => value >= r.From && value <= r.To)) throw Error(name, $"Enum value \"{name.Text}\" uses reserved number {value}.");
        }
        Register(nameToken, pe);
    }

    // ---- services ----

    private void ParseService()
    {
        Next();
        ExpectIdentifier("Expected service name.");
        Expect("{");
        while (InBody("service"))
        {
            var t = Peek();
            if (t.Is("option"))
            {
                ParseOptionStatement();
                continue;
            }
            if (!t.Is("rpc")) throw Error(t, "Expected \"rpc\".");
            Next();
            ExpectIdentifier("Expected method name.");
            ReadRpcType();
            if (!Peek().Is("returns")) throw Error(Peek(), "Expected \"returns\".");
            Next();
            ReadRpcType();
            // A method ends either with a semicolon or with a braced block that may hold option
            // statements alone.
            if (TryConsume(";")) continue;
            Expect("{");
            while (InBody("method options"))
            {
                if (!Peek().Is("option")) throw Error(Peek(), "Expected \"option\".");
                ParseOptionStatement();
            }
        }
    }

    private void ReadRpcType()
    {
        Expect("(");
        // Counts as the modifier when an identifier follows, so a message type itself named stream
        // still reads in "(stream)".
        if (Peek().Is("stream") && PeekAt(1).Kind == ProtoTokenKind.Identifier) Next();
        ReadFullIdent(allowLeadingDot: true);
        Expect(")");
    }

    // ---- options and constants ----

    /// <summary>Reads <c>name</c>, <c>(ext.name)</c> and dotted paths of them; gives the plain name of a built-in option.</summary>
    private string ReadOptionName()
    {
        // "(foo.bar).baz" comes back with its parentheses, so an extension name cannot equal a
        // built-in one such as default.
        var sb = new StringBuilder();
        do
        {
            if (sb.Length > 0) sb.Append('.');
            if (TryConsume("("))
            {
                sb.Append('(').Append(ReadFullIdent(allowLeadingDot: true)).Append(')');
                Expect(")");
            }
            else
            {
                sb.Append(ExpectIdentifier("Expected option name.").Text);
            }
        }
        while (TryConsume("."));
        return sb.ToString();
    }

    /// <summary>
    /// Reads the value after an equals sign, with the position of its first token, or of the number
    /// after a sign, kept for later errors.
    /// </summary>
    private ProtoOptionValue ReadConstant()
    {
        var t = Peek();
        if (t.Is("{"))
        {
            Next();
            SkipBalanced("{", "}");
            // The contents of a braced value are skipped. The Symbol kind makes ReadBool and
            // SetDefault refuse it where a scalar is needed.
            return new ProtoOptionValue(ProtoTokenKind.Symbol, "{}", false, null, t.Line, t.Column);
        }
        bool negative = false;
        if (t.Is("-") || t.Is("+"))
        {
            // A plus is read and has no effect. A sign is accepted before a number, inf or nan and
            // nowhere else.
            negative = t.Text == "-";
            Next();
            t = Peek();
            if (t.Kind is not (ProtoTokenKind.Integer or ProtoTokenKind.Float) && !(t.Is("inf") || t.Is("nan")))
                throw Error(t, "Expected number.");
        }
        switch (t.Kind)
        {
            case ProtoTokenKind.Integer or ProtoTokenKind.Float:
                Next();
                return new ProtoOptionValue(t.Kind, t.Text, negative, null, t.Line, t.Column);
            case ProtoTokenKind.Identifier:
                {
                    var name = ReadFullIdent(allowLeadingDot: false);
                    return new ProtoOptionValue(ProtoTokenKind.Identifier, name, negative, null, t.Line, t.Column);
                }
            case ProtoTokenKind.String:
                {
                    // Adjacent string literals make one value, as in C.
                    var bytes = new List<byte>();
                    while (Peek().Kind == ProtoTokenKind.String) bytes.AddRange(Next().Bytes!);
                    var all = bytes.ToArray();
                    // Decoded after joining, so a UTF-8 character split across two literals comes
                    // out whole. The raw bytes travel along for string and bytes defaults.
                    return new ProtoOptionValue(ProtoTokenKind.String, Encoding.UTF8.GetString(all), false, all, t.Line, t.Column);
                }
            default:
                throw Error(t, "Expected option value.");
        }
    }

    /// <summary>Steps to the next statement of a braced body, skipping empty ones: false once
    /// the body's closing brace is consumed.</summary>
    private bool InBody(string what)
    {
        while (true)
        {
            var t = Peek();
            if (t.Kind == ProtoTokenKind.End) throw Error(t, $"Reached end of input in {what} definition (missing '}}').");
            if (TryConsume("}")) return false;
            if (!TryConsume(";")) return true;
        }
    }

    /// <summary>
    /// The caller has consumed the opening symbol, hence the starting depth of 1. Other bracket
    /// kinds are ignored, and brackets inside string literals do not count since their kind is
    /// String.
    /// </summary>
    private void SkipBalanced(string open, string close)
    {
        int depth = 1;
        while (depth > 0)
        {
            var t = Next();
            if (t.Kind == ProtoTokenKind.End) throw Error(t, $"Reached end of input looking for '{close}'.");
            if (t.Kind != ProtoTokenKind.Symbol) continue;
            if (t.Text == open) depth++;
            else if (t.Text == close) depth--;
        }
    }

    // ---- tokens ----

    private string ReadFullIdent(bool allowLeadingDot)
    {
        var sb = new StringBuilder();
        // The leading dot stays in the result, so .int32 does not match the keyword int32 and is
        // treated as a type name.
        if (allowLeadingDot && TryConsume(".")) sb.Append('.');
        sb.Append(ExpectIdentifier("Expected type name.").Text);
        // A dot is taken only with an identifier behind it; otherwise it is left for the caller to
        // report.
        while (Peek().Is(".") && PeekAt(1).Kind == ProtoTokenKind.Identifier)
        {
            Next();
            sb.Append('.').Append(Next().Text);
        }
        return sb.ToString();
    }

    /// <summary>
    /// An Invalid token carries its error message as text. It is raised when the cursor reaches it,
    /// so grammar errors earlier in the file are reported first.
    /// </summary>
    private ProtoToken Peek()
    {
        var t = tokens[_pos];
        if (t.Kind == ProtoTokenKind.Invalid) throw Error(t, t.Text);
        return t;
    }

    /// <summary>
    /// Clamped to the last token, so looking past the end yields End. Unlike Peek it does not throw
    /// on an Invalid token.
    /// </summary>
    private ProtoToken PeekAt(int ahead) => tokens[Math.Min(_pos + ahead, tokens.Count - 1)];

    private ProtoToken Next()
    {
        var t = Peek();
        // End is handed out repeatedly without advancing, which keeps later peeks in range.
        if (t.Kind is not ProtoTokenKind.End) _pos++;
        return t;
    }

    /// <summary>
    /// The kind is compared too, so a string literal holding ";" is not taken for punctuation.
    /// </summary>
    private bool TryConsume(string symbol)
    {
        var t = Peek();
        if (t.Kind != ProtoTokenKind.Symbol || t.Text != symbol) return false;
        _pos++;
        return true;
    }

    /// <summary>
    /// Returns the consumed token so that a caller can place a later error at it.
    /// </summary>
    private ProtoToken Expect(string symbol)
    {
        var t = Peek();
        if (t.Kind != ProtoTokenKind.Symbol || t.Text != symbol) throw Error(t, $"Expected \"{symbol}\".");
        return Next();
    }

    private ProtoToken ExpectIdentifier(string message)
    {
        var t = Peek();
        if (t.Kind != ProtoTokenKind.Identifier) throw Error(t, message);
        return Next();
    }

    private void Register(ProtoToken at, ProtoStructBase psb)
    {
        // The registry comes from the caller, so a name clashes with whatever was put there
        // earlier, not just with types from this file.
        if (!registry.TryAdd(psb.Name, psb)) throw Error(at, $"\"{psb.Name}\" is already defined.");
    }

    private static string Qualify(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;

    /// <summary>
    /// Keeps what follows the last dot: .pkg.Item gives Item, and int32 is returned unchanged.
    /// </summary>
    internal static string StripQualifier(string word)
    {
        int dot = word.LastIndexOf('.');
        return dot >= 0 ? word[(dot + 1)..] : word;
    }

    /// <summary>
    /// Wraps the text overload to give an overflow its position; SetDefault calls that overload
    /// directly and adds the position itself.
    /// </summary>
    private static ulong ParseInteger(ProtoToken t)
    {
        try
        {
            return ParseInteger(t.Text);
        }
        catch (OverflowException)
        {
            throw new ProtoSyntaxException("Integer out of range.", t.Line, t.Column);
        }
    }

    /// <summary>Decimal, 0x hexadecimal and 0 octal, as C writes them.</summary>
    private static ulong ParseInteger(string text)
    {
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            // Leading zeros go first, so the length test counts significant digits: sixteen fill
            // 64 bits. 0x0 leaves nothing and gives 0.
            var digits = text.AsSpan(2).TrimStart('0');
            if (digits.Length > 16) throw new OverflowException();
            return digits.Length == 0 ? 0 : ulong.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        }
        // A lone 0 falls through to the decimal branch. 017 is read as 1 * 8 + 7 = 15, and checked
        // turns a value beyond 64 bits into an OverflowException.
        if (text.Length > 1 && text[0] == '0')
        {
            ulong v = 0;
            foreach (char c in text.AsSpan(1)) v = checked(v * 8 + (ulong)(c - '0'));
            return v;
        }
        return ulong.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds the exception without throwing it; callers write the throw, which lets it serve in
    /// expressions as well.
    /// </summary>
    internal static ProtoSyntaxException Error(ProtoToken at, string message) => new(message, at.Line, at.Column);

    /// <summary>What one message body declares, checked against itself when it closes.</summary>
    private sealed class MessageBody(ProtoMessage message)
    {
        /// <summary>
        /// Stores the token with the field so that Check can point at the declaration after the
        /// whole body has been read.
        /// </summary>
        private readonly Dictionary<int, (ProtoField Field, ProtoToken At)> _byNumber = [];
        private readonly Dictionary<string, ProtoField> _byName = new(StringComparer.Ordinal);

        public ProtoMessage Message { get; } = message;

        public List<(long From, long To)> ReservedRanges { get; } = [];

        public HashSet<string> ReservedNames { get; } = new(StringComparer.Ordinal);

        public List<(long From, long To)> ExtensionRanges { get; } = [];

        public int FieldCount => _byNumber.Count;

        /// <summary>
        /// Refuses a repeated name or number at once, since neither depends on later statements.
        /// The name must be set by then, and the token is used for error positions alone.
        /// </summary>
        public void Add(ProtoField field, ProtoToken at)
        {
            if (!_byName.TryAdd(field.Name, field)) throw Error(at, $"\"{field.Name}\" is already defined in \"{Message.Name}\".");
            if (_byNumber.TryGetValue(field.ID, out var other))
                throw Error(at, $"Field number {field.ID} has already been used in \"{Message.Name}\" by field \"{other.Field.Name}\".");
            _byNumber.Add(field.ID, (field, at));
        }

        /// <summary>
        /// Tests every field against the inclusive reserved and extension ranges and the reserved
        /// names. With "reserved 5 to 7", a field numbered 7 fails and one numbered 8 passes.
        /// </summary>
        public void Check()
        {
            foreach (var (number, (field, at)) in _byNumber)
            {
                if (ReservedRanges.Exists(r => number >= r.From && number <= r.To))
                    throw Error(at, $"Field \"{field.Name}\" uses reserved number {number}.");
                if (ExtensionRanges.Exists(r => number >= r.From && number <= r.To))
                    throw Error(at, $"Extension range {number} overlaps with field \"{field.Name}\".");
                if (ReservedNames.Contains(field.Name)) throw Error(at, $"Field name \"{field.Name}\" is reserved.");
            }
        }
    }
}
