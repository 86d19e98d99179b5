using global::Proto;

namespace Moonhost.Runtime.Tests.Proto;

[Collection(ProtoCollection.Name)]
public sealed class ProtoParserTests : IDisposable
{
    private readonly ProtoTestKit _mKit = new();

    public void Dispose() => _mKit.Dispose();

    private static ProtoMessage Msg(string name) => Assert.IsType<ProtoMessage>(ProtoMgr.MessageMap[name]);

    private static ProtoField Field(string msg, string field) => Msg(msg).FieldDict.Select(p => p.Value).Single(f => f.Name == field);

    [Fact]
    public void Header_statements_are_read_and_the_message_is_registered_under_its_bare_name()
    {
        var asked = new List<string>();
        ProtoParser.BytesLoader = path => { asked.Add(Path.GetFileName(path)); return File.ReadAllBytes(path); };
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
        Assert.Equal(["test.proto"], asked);
        Assert.Equal(["account", "zone"], Msg("Login").FieldDict.Select(p => p.Value.Name));
        Assert.Equal(ProtoMgr.BKDRHash("Login"), Msg("Login").ID);
    }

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
        Assert.Same(entry, Field("B", "other").UserDefined);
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
        var kind = Assert.IsType<ProtoEnum>(ProtoMgr.MessageMap["Item_Kind"]);
        Assert.Equal("SHIELD", kind.EnumElementMap[1]);
        Assert.Same(kind, Field("Item", "kind").UserDefined);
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
        _mKit.Load("a.proto", "b.proto", "a.proto");
        Assert.Equal(2, reads);
        Assert.Same(ProtoMgr.MessageMap["B"], Field("A", "b").UserDefined);
    }

    [Fact]
    public void Field_tables_enumerate_in_ascending_tag_order()
    {
        _mKit.LoadText("message T {\n  int32 c = 30;\n  string a = 1;\n  repeated int32 b = 7;\n  bool d = 2;\n}\n");
        Assert.Equal(["a", "d", "b", "c"], Msg("T").FieldDict.Select(p => p.Value.Name));
    }

    [Fact]
    public void Two_fields_on_one_line_keep_only_the_first()
    {
        _mKit.LoadText("message T {\n  int32 a = 1; int32 b = 2;\n}\n");
        Assert.Equal(["a"], Msg("T").FieldDict.Select(p => p.Value.Name));
    }

    public static TheoryData<string, string> FailingFiles => new()
    {
        { "oneof", "message T {\n  oneof x {\n    int32 a = 1;\n  }\n}\n" },
        { "nested message", "message T {\n  message U {\n  }\n}\n" },
        { "reserved", "message T {\n  reserved 2;\n}\n" },
        { "service", "service S {\n}\n" },
        { "unknown keyword", "extend T {\n}\n" },
        { "field number 0", "message T {\n  int32 a = 0;\n}\n" },
        { "negative field number", "message T {\n  int32 a = -1;\n}\n" },
        { "field number past the wire limit", "message T {\n  int32 a = 536870912;\n}\n" },
        { "hexadecimal field number", "message T {\n  int32 a = 0x10;\n}\n" },
        { "negative enum value", "enum E {\n  A = -1;\n}\n" },
        { "enum value option", "enum E {\n  A = 1 [deprecated = true];\n}\n" },
        { "duplicate enum value", "enum E {\n  A = 1;\n  B = 1;\n}\n" },
        { "stray top-level character", "# not proto\nmessage T {\n}\n" },
        { "unclosed message", "message T {\n  int32 a = 1;\n" },
        { "stray character in a body", "message T {\n  @ int32 a = 1;\n}\n" },
        { "duplicate message", "message T {\n}\nmessage T {\n}\n" },
    };

    [Theory]
    [MemberData(nameof(FailingFiles))]
    public void A_file_outside_the_accepted_grammar_fails_and_keeps_what_came_before(string why, string tail)
    {
        _mKit.Write("good.proto", "message Before {\n  int32 a = 1;\n}\n");
        _mKit.Write("bad.proto", "message Early {\n  int32 a = 1;\n}\n" + tail + "message Late {\n}\n");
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
        _mKit.Load("missing.proto", "ok.proto");
        Assert.True(ProtoMgr.MessageMap.ContainsKey("Ok"));
        Assert.Contains(_mKit.Warnings, w => w.StartsWith("[.proto解析]解析异常, file = ") && w.Contains("missing.proto"));
    }

    [Fact]
    public void Two_fields_with_one_tag_fail_the_initialisation()
    {
        _mKit.Write("dup.proto", "message T {\n  int32 a = 1;\n  int32 b = 1;\n}\n");
        Assert.ThrowsAny<ArgumentException>(() => _mKit.Load("dup.proto"));
        Assert.Contains(_mKit.Warnings, w => w.StartsWith("[.proto解析]消息T字段id重复"));
    }

    private const string Noise = "{}<>;=/*[]\n a1_.\"-";

    [Fact]
    public void Every_prefix_and_mutation_of_a_schema_ends_without_escaping_errors()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Proto", "Fixtures", "all_types.proto"));
        var rng = new Random(7);
        var cases = new List<string>();
        for (int n = 0; n <= text.Length; n += 7) cases.Add(text[..n]);
        for (int i = 0; i < 200; i++)
        {
            var chars = text.ToCharArray();
            for (int m = rng.Next(1, 6); m > 0; m--) chars[rng.Next(chars.Length)] = Noise[rng.Next(Noise.Length)];
            cases.Add(new string(chars));
        }
        foreach (var c in cases)
        {
            ProtoMgr.Dispose();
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
