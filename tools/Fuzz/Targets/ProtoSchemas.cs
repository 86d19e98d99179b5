using Moonhost.Fuzz.Running;
using Proto;

namespace Moonhost.Fuzz.Targets;

/// <summary>Loads schemas into the process-wide proto registries the way the net manager does, from loose files.</summary>
internal static class ProtoSchemas
{
    /// <summary>The sample game's schemas and the fixture that has every field type the codec knows.</summary>
    public static void LoadSampleAndFixture(Repository repository)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["login.proto"] = repository.Read("samples", "starter", "Protobuf", "login.proto"),
            ["game.proto"] = repository.Read("samples", "starter", "Protobuf", "game.proto"),
            ["all_types.proto"] = repository.Read("tests", "Runtime.Tests", "Proto", "Fixtures", "all_types.proto"),
        };
        Load(files);
    }

    /// <summary>Loads the named texts as schema files; a name the parser asks for that is not among them reads as missing.</summary>
    public static void Load(IReadOnlyDictionary<string, byte[]> files)
    {
        const string folder = "fuzz/";
        ProtoParser.BytesLoader = path => path.StartsWith(folder, StringComparison.Ordinal) && files.TryGetValue(path[folder.Length..], out var bytes) ? bytes : null;
        ProtoMgr.Dispose();
        ProtoMgr.CheckInstance();
        ProtoMgr.Mgr!.Init(folder, [.. files.Keys]);
    }
}
