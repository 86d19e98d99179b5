/*
 * Pins what ProtoParser accepts, rejects and builds from .proto text. A test writes files through
 * the kit, loads them in a given order, and then inspects the descriptors in ProtoMgr.MessageMap
 * or the lines that were logged. The two helpers at the top fetch a message or a field and fail
 * the test when it is absent. Two tables drive the grammar checks by placing a snippet between a
 * message Early and a message Late, so that the presence of each shows where parsing stopped. The
 * last test skips the kit's loading and feeds damaged text straight to ParseFromFile and BuildTag,
 * the two steps that turn text into tagged fields.
 */
using global::Proto;

namespace Moonhost.Runtime.Tests.Proto;

[Collection(ProtoCollection.Name)]
public sealed class ProtoParserTests : IDisposable
{
    private readonly ProtoTestKit _mKit = new();

    public void Dispose() => _mKit.Dispose();

    private static ProtoMessage Msg(string name) => Assert.IsType<ProtoMessage>(ProtoMgr.MessageMap[name]);

    /// <summary>
    /// Single throws on no match and on two matches, so a field that was dropped or stored twice
    /// fails the test right here.
    /// </summary>
    private static ProtoField Field(string msg, string field) => Msg(msg).FieldDict.Select(p => p.Value).Single(f => f.Name == field);

    [Fact]
    public void Header_statements_are_read_and_the_message_is_registered_under_its_bare_name()
    {
        var asked = new List<string>();
        // The replaced loader notes the order of reads: the listed file comes first, and its
        // import is read only once the import statement has been met.
        ProtoParser.BytesLoader = path => { asked.Add(Path.GetFileName(path)); return File.ReadAllBytes(path); };
        _mKit.Write("other.proto", "syntax = \"proto3\";\nmessage Other {\n}\n");
        _mKit.LoadText("""
            syntax = "proto3";
            package game.net;
            import "other.proto";
            option java_package = "x.y";
            option optimize_for = SPEED;
            // a comment line
            message Login {
                string account = 1; // trailing comment
                int32 zone = 2 [deprecated = true];
            }
            """);
        Assert.Equal("proto3", ProtoParser.Syntax);
        Assert.Equal("game.net", ProtoParser.Package);
        // The import is followed from the proto folder.
        Assert.Equal(["test.proto", "other.proto"], asked);
        Assert.True(ProtoMgr.MessageMap.ContainsKey("Other"));
        Assert.Equal(["account", "zone"], Msg("Login").FieldDict.Select(p => p.Value.Name));
        Assert.Equal(ProtoMgr.BKDRHash("Login"), Msg("Login").ID);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type. Field 3 as a packed int32 list gives 3
    /// * 8 + 2 = 26, a fixed64 at 5 gives 5 * 8 + 1 = 41, and an enum at 10 travels as a varint, so
    /// 80. The last row is the highest legal number: 536870911 * 8 = 4294967288, which still fits
    /// in a uint.
    /// </summary>
    [Theory]
    [InlineData("repeated int32 r = 3;", "r", LabelType.LT_Repeated, FieldType.FT_Int32, 3, 26u)]
    [InlineData("repeated string names = 3;", "names", LabelType.LT_Repeated, FieldType.FT_String, 3, 26u)]
    [InlineData("optional fixed64 f = 5;", "f", LabelType.LT_Optional, FieldType.FT_FixeD64, 5, 41u)]
    [InlineData("required sfixed32 f = 6;", "f", LabelType.LT_Required, FieldType.FT_Sfixed32, 6, 53u)]
    [InlineData("sint64 s = 7;", "s", LabelType.LT_Single, FieldType.FT_Sint64, 7, 56u)]
    [InlineData("map<int32, string> m = 4;", "m", LabelType.LT_Map, FieldType.FT_Message, 4, 34u)]
    [InlineData("Other o = 9;", "o", LabelType.LT_Single, FieldType.FT_Message, 9, 74u)]
    [InlineData("Other.Kind k = 10;", "k", LabelType.LT_Single, FieldType.FT_Enum, 10, 80u)]
    [InlineData("int32 max = 536870911;", "max", LabelType.LT_Single, FieldType.FT_Int32, 536870911, 4294967288u)]
    public void Fields_get_label_type_number_and_tag(string line, string name, LabelType lt, FieldType ft, int id, uint tag)
    {
        // There is no syntax line here, and without one both labelled and unlabelled fields load.
        // With a declared syntax the parser is stricter: proto3 refuses "required" and proto2
        // refuses a field without a label, as the error table further down shows.
        _mKit.LoadText($$"""
            message Other {
                enum Kind {
                    A = 0;
                }
            }
            enum Kind {
                Z = 0;
            }
            message T {
                {{line}}
            }
            """);
        var f = Field("T", name);
        Assert.Equal((lt, ft, id, tag), (f.LabelType, f.FieldType, f.ID, f.Tag));
        // The field table is keyed by the full tag, not by the field number.
        Assert.Same(f, Msg("T").FieldDict.TryGetValue(tag, out var found) ? found : null);
    }

    [Fact]
    public void Map_fields_share_one_entry_message_with_key_and_value_fields()
    {
        _mKit.LoadText("""
            message A {
                map<int32, string> m = 4;
            }
            message B {
                map<int32, string> other = 1;
            }
            """);
        var entry = Assert.IsType<ProtoMessage>(Field("A", "m").UserDefined);
        Assert.Equal("map_int32_string", entry.Name);
        // The entry is named after its key and value types alone, so two maps of the same types in
        // different messages resolve to one shared object. Changing it for one field would change
        // it for both.
        Assert.Same(entry, Field("B", "other").UserDefined);
        // The key is field 1 as a varint, 1 * 8 + 0 = 8, and the value is field 2 as a string, 2 *
        // 8 + 2 = 18.
        Assert.Equal([(8u, "key"), (18u, "value")], entry.FieldDict.Select(p => (p.Key, p.Value.Name)));
    }

    [Fact]
    public void Nested_enums_resolve_from_their_own_message_only()
    {
        _mKit.LoadText("""
            message Item {
                enum Kind {
                    SWORD = 0;
                    SHIELD = 1;
                }
                Kind kind = 1;
                pkg.Kind qualified = 2;
            }
            message Shop {
                Kind kind = 1;
                int32 n = 2;
            }
            """);
        var kind = Assert.IsType<ProtoEnum>(ProtoMgr.MessageMap["Item.Kind"]);
        Assert.Equal("SHIELD", kind.EnumElementMap[1]);
        Assert.Same(kind, Field("Item", "kind").UserDefined);
        // No package "pkg" is declared, yet the name still finds Item.Kind, so the qualifier in
        // front of Kind does not stop the lookup in the enclosing message.
        Assert.Same(kind, Field("Item", "qualified").UserDefined);
        // Unresolved: reported and left out, never kept with an unknown type.
        Assert.Equal(["n"], Msg("Shop").FieldDict.Select(p => p.Value.Name));
        Assert.Contains(_mKit.Warnings, w => w.StartsWith("字段 FieldType 类型没有定义, type = Kind, msg = Shop"));
    }

    [Fact]
    public void A_type_from_a_later_file_resolves_and_a_file_listed_twice_is_parsed_once()
    {
        int reads = 0;
        ProtoParser.BytesLoader = path => { reads++; return File.ReadAllBytes(path); };
        _mKit.Write("a.proto", "message A {\n  B b = 1;\n}\n");
        _mKit.Write("b.proto", "message B {\n  int32 x = 1;\n}\n");
        // A refers to B before b.proto has been read, so types can only be bound after the whole
        // list is parsed. The second "a.proto" must cause no third read.
        _mKit.Load("a.proto", "b.proto", "a.proto");
        Assert.Equal(2, reads);
        Assert.Same(ProtoMgr.MessageMap["B"], Field("A", "b").UserDefined);
    }

    [Fact]
    public void Field_tables_enumerate_in_ascending_tag_order()
    {
        _mKit.LoadText("message T {\n  int32 c = 30;\n  string a = 1;\n  repeated int32 b = 7;\n  bool d = 2;\n}\n");
        // The tags are a = 10, d = 16, b = 58 and c = 240, an order that matches neither the
        // declarations nor the alphabet.
        Assert.Equal(["a", "d", "b", "c"], Msg("T").FieldDict.Select(p => p.Value.Name));
    }

    [Fact]
    public void One_line_bodies_keep_every_field_and_what_follows()
    {
        // Y begins on the line where X ends, so a parser that drops the rest of a line after a
        // closing brace would lose it.
        _mKit.LoadText("message T {\n  int32 a = 1; int32 b = 2;\n}\nmessage X { int32 a = 1; int32 b = 2; } message Y { X x = 1; }\n");
        Assert.Equal(["a", "b"], Msg("T").FieldDict.Select(p => p.Value.Name));
        Assert.Equal(["a", "b"], Msg("X").FieldDict.Select(p => p.Value.Name));
        Assert.Same(Msg("X"), Field("Y", "x").UserDefined);
    }

    /// <summary>
    /// Each snippet is put between Early and Late. Several of them, such as the service, add
    /// nothing that a test looks up; what counts is that the parser consumes them exactly and finds
    /// Late afterwards. Early exists beforehand because the service and extend rows refer to it.
    /// </summary>
    public static TheoryData<string, string> AcceptedConstructs => new()
    {
        { "oneof", "message T {\n  oneof x {\n    int32 a = 1;\n    string b = 2;\n  }\n}\n" },
        { "nested message", "message T {\n  message U {\n  }\n  U u = 1;\n}\n" },
        { "reserved", "message T {\n  reserved 2, 9 to 11, 40 to max;\n  reserved \"old\";\n  int32 a = 3;\n}\n" },
        { "service", "service S {\n  option deprecated = true;\n  rpc Get (Early) returns (stream Early);\n  rpc Put (stream Early) returns (Early) { option idempotency_level = IDEMPOTENT; }\n}\n" },
        { "hexadecimal field number", "message T {\n  int32 a = 0x10;\n}\n" },
        { "negative enum value", "enum E {\n  A = -1;\n}\n" },
        { "enum value option", "enum E {\n  A = 1 [deprecated = true];\n}\n" },
        { "extend", "extend Early {\n  int32 more = 100;\n}\n" },
        { "enum alias", "enum E {\n  option allow_alias = true;\n  A = 1;\n  B = 1;\n}\n" },
        { "block comment", "/* a comment\n   whose lines\n   start anyhow */ message T { /* inline */ int32 a = 1; }\n" },
        { "field options", "message T {\n  repeated int32 a = 1 [packed = false, deprecated = true, json_name = \"A\", (my.opt).x = { a: 1 }];\n}\n" },
        { "aggregate option", "option (file_opt) = { name: \"x\" nested { v: 1 } };\n" },
    };

    [Theory]
    [MemberData(nameof(AcceptedConstructs))]
    public void Constructs_protoc_accepts_load_with_the_messages_after_them(string why, string tail)
    {
        _mKit.Write("ok.proto", "message Early {\n  int32 a = 1;\n}\n" + tail + "message Late {\n}\n");
        _mKit.Load("ok.proto");
        Assert.True(ProtoMgr.MessageMap.ContainsKey("Late"), why);
        // Loading Late is not enough: a construct that is skipped with a warning would count as a
        // failure too.
        Assert.Empty(_mKit.Warnings);
    }

    /// <summary>
    /// Each snippet must stop the file before Late is registered. In the unclosed message, the
    /// closing brace of Late ends only Late, which by then is nested in T, so the file runs out
    /// while T is still open. The unterminated comment swallows Late as text. Two rows sit at
    /// numeric limits: 536870912 is one past the largest field number, and 19000 opens the range
    /// protobuf keeps for itself.
    /// </summary>
    public static TheoryData<string, string> FailingFiles => new()
    {
        { "field number 0", "message T {\n  int32 a = 0;\n}\n" },
        { "negative field number", "message T {\n  int32 a = -1;\n}\n" },
        { "field number past the wire limit", "message T {\n  int32 a = 536870912;\n}\n" },
        { "duplicate enum value", "enum E {\n  A = 1;\n  B = 1;\n}\n" },
        { "stray top-level character", "# not proto\nmessage T {\n}\n" },
        { "unclosed message", "message T {\n  int32 a = 1;\n" },
        { "stray character in a body", "message T {\n  @ int32 a = 1;\n}\n" },
        { "duplicate message", "message T {\n}\nmessage T {\n}\n" },
        { "one field number twice", "message T {\n  int32 a = 1;\n  int32 b = 1;\n}\n" },
        { "one field name twice", "message T {\n  int32 a = 1;\n  int32 a = 2;\n}\n" },
        { "reserved number used", "message T {\n  reserved 5 to 9;\n  int32 a = 7;\n}\n" },
        { "reserved name used", "message T {\n  reserved \"a\";\n  int32 a = 7;\n}\n" },
        { "library-reserved number", "message T {\n  int32 a = 19000;\n}\n" },
        { "label in a oneof", "message T {\n  oneof o {\n    optional int32 a = 1;\n  }\n}\n" },
        { "float map key", "message T {\n  map<float, int32> m = 1;\n}\n" },
        { "unterminated block comment", "/* never closed\nmessage T {\n}\n" },
        { "enum alias without the option", "enum E {\n  A = 0;\n  B = 0;\n}\n" },
        { "alias option without aliases", "enum E {\n  option allow_alias = true;\n  A = 0;\n}\n" },
        { "empty enum", "enum E {\n}\n" },
        { "missing semicolon", "message T {\n  int32 a = 1\n}\n" },
    };

    [Theory]
    [MemberData(nameof(FailingFiles))]
    public void A_file_outside_the_accepted_grammar_fails_and_keeps_what_came_before(string why, string tail)
    {
        _mKit.Write("good.proto", "message Before {\n  int32 a = 1;\n}\n");
        _mKit.Write("bad.proto", "message Early {\n  int32 a = 1;\n}\n" + tail + "message Late {\n}\n");
        // The valid file comes first, so the checks can tell that a failure neither removes
        // earlier files nor undoes messages the bad file had already completed.
        _mKit.Load("good.proto", "bad.proto");
        Assert.True(ProtoMgr.MessageMap.ContainsKey("Before"), why);
        Assert.True(ProtoMgr.MessageMap.ContainsKey("Early"), why);
        Assert.False(ProtoMgr.MessageMap.ContainsKey("Late"), why);
        Assert.Contains(_mKit.Warnings, w => w == ".proto 文件解析失败, file = bad.proto");
        Assert.DoesNotContain(_mKit.Warnings, w => w.Contains("good.proto"));
    }

    [Fact]
    public void A_missing_file_is_reported_and_skipped()
    {
        _mKit.Write("ok.proto", "message Ok {\n}\n");
        // The missing name is listed first, so Ok can only be there if loading went on after the
        // failed read.
        _mKit.Load("missing.proto", "ok.proto");
        Assert.True(ProtoMgr.MessageMap.ContainsKey("Ok"));
        Assert.Contains(_mKit.Warnings, w => w.StartsWith("[.proto解析]解析异常, file = ") && w.Contains("missing.proto"));
    }

    /// <summary>
    /// Line and column both count from 1. In the row with the default value, "  int32 a = 1 ["
    /// takes up 15 characters, so the option name begins at column 16. A repeated field number is
    /// reported at the second field, not at the first.
    /// </summary>
    [Theory]
    [InlineData("syntax = \"proto3\";\nmessage T {\n  int32 a = 1;\n  int32 b = 1;\n}\n", "dup.proto:4:3: Field number 1 has already been used")]
    [InlineData("syntax = \"proto3\";\nmessage T {\n  required int32 a = 1;\n}\n", "dup.proto:3:3: Required fields are not allowed in proto3.")]
    [InlineData("syntax = \"proto2\";\nmessage T {\n  int32 a = 1;\n}\n", "dup.proto:3:3: Expected \"required\", \"optional\", or \"repeated\".")]
    [InlineData("syntax = \"proto3\";\nenum E {\n  A = 1;\n}\n", "dup.proto:3:3: The first enum value must be zero")]
    [InlineData("syntax = \"proto3\";\nmessage T {\n  int32 a = 1 [default = 3];\n}\n", "dup.proto:3:16: Explicit default values are not allowed in proto3.")]
    [InlineData("syntax = \"proto4\";\n", "dup.proto:1:10: Unrecognized syntax identifier")]
    public void A_file_protoc_rejects_is_one_error_naming_file_line_and_column(string text, string error)
    {
        _mKit.Write("dup.proto", text);
        _mKit.Write("fine.proto", "message Fine {\n}\n");
        _mKit.Load("dup.proto", "fine.proto");
        // A rejected file gives one error line, not one for each follow-on problem, and the next
        // file in the list still loads.
        var e = Assert.Single(_mKit.Lines, l => l.Kind == ProtoLog.Kind.Error);
        Assert.Contains(error, e.Text);
        Assert.True(ProtoMgr.MessageMap.ContainsKey("Fine"));
    }

    /// <summary>
    /// Nearly all of these characters carry meaning in the grammar (braces, comment openers,
    /// quotes, separators), so a single replacement often changes the structure and not just a
    /// name.
    /// </summary>
    private const string Noise = "{}<>;=/*[]\n a1_.\"-";

    [Fact]
    public void Every_prefix_and_mutation_of_a_schema_ends_without_escaping_errors()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Proto", "Fixtures", "all_types.proto"));
        // The fixed seed repeats the same mutations on each run, so a failing case can be
        // reproduced.
        var rng = new Random(7);
        var cases = new List<string>();
        // Cutting every seventh character leaves prefixes that end inside names, strings, comments
        // and bodies. The first case is the empty file.
        for (int n = 0; n <= text.Length; n += 7) cases.Add(text[..n]);
        for (int i = 0; i < 200; i++)
        {
            var chars = text.ToCharArray();
            // The upper bound of Next is exclusive, so each copy gets one to five replacements,
            // and two of them may hit the same position.
            for (int m = rng.Next(1, 6); m > 0; m--) chars[rng.Next(chars.Length)] = Noise[rng.Next(Noise.Length)];
            cases.Add(new string(chars));
        }
        foreach (var c in cases)
        {
            // Clears the static registry between cases; otherwise the names from the previous case
            // would turn up as duplicates in this one.
            ProtoMgr.Dispose();
            // This call stands outside the try on purpose of the check: whatever the text, an
            // exception from parsing fails the test. Only BuildTag may throw, and only an
            // ArgumentException.
            ProtoParser.ParseFromFile(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(c)));
            try
            {
                ProtoParser.BuildTag();
            }
            catch (ArgumentException)
            {
                // a mutation may give two fields one tag, which is reported this way
            }
        }
    }
}
