using Moonhost.Fuzz.Running;
using Proto;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// Schema text read by the proto parser, as a game's protos bundle delivers it, then the names
/// hashed into message ids. The parser reports a malformed schema as warning lines; a warning
/// that carries the runtime's own text for a programming fault (a null reference, an index out
/// of range) means the parser tripped over itself, and counts as a crash.
/// </summary>
public sealed class ProtoTextTarget : FuzzTarget
{
    private const string DuplicateTag = "字段id重复";

    private readonly Repository _repository;
    private readonly List<string> _warnings = [];

    public ProtoTextTarget(Repository repository)
    {
        _repository = repository;
        ProtoLog.Sink = (kind, text) =>
        {
            if (kind != ProtoLog.Kind.Log)
            {
                _warnings.Add(text);
            }
        };
    }

    public override string Name => "proto-text";

    public override IReadOnlyList<byte[]> Seeds =>
    [
        _repository.Read("samples", "starter", "Protobuf", "login.proto"),
        _repository.Read("samples", "starter", "Protobuf", "game.proto"),
        _repository.Read("tests", "Runtime.Tests", "Proto", "Fixtures", "all_types.proto"),
        Utf8("syntax = \"proto2\";\nimport \"self.proto\";\nmessage A { optional A next = 1; repeated group g = 2 { } map<int32, A> m = 3; enum E { X = 0; } oneof o { int32 x = 4; } }\n"),
    ];

    public override IReadOnlyList<byte[]> Tokens =>
    [
        .. new[]
        {
            "message ", "enum ", "import \"self.proto\";", "package ", "syntax = \"proto3\";", "repeated ", "optional ", "required ",
            "map<", ">", "{", "}", ";", "=", "//", "/*", "*/", "\"", "oneof ", "[packed=true]", "reserved ", "option ", ".", "\n",
            "2147483648", "-1", "536870912", "19000", "group ",
        }.Select(Utf8),
    ];

    public override string Run(byte[] input)
    {
        _warnings.Clear();
        try
        {
            ProtoSchemas.Load(new Dictionary<string, byte[]>(StringComparer.Ordinal) { ["self.proto"] = input });
        }
        catch (ArgumentException e) when (_warnings.Any(w => w.Contains(DuplicateTag, StringComparison.Ordinal)))
        {
            // Two fields of one message with one number fail the whole load, after the report.
            return Refused(e, input);
        }

        foreach (string warning in _warnings)
        {
            if (RuntimeFaults.IsFault(warning))
            {
                throw new InvalidOperationException("the parser failed on its own fault: " + warning);
            }
        }

        int messages = ProtoMgr.MessageMap.Count;
        return _warnings.Count == 0 ? "parsed " + Math.Min(messages, 3) : "warned " + Math.Min(_warnings.Count, 3) + ": " + Label(_warnings[0], input);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ProtoMgr.Dispose();
            ProtoLog.Sink = null;
        }
    }
}
