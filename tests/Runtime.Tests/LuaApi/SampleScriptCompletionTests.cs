using System.Text.RegularExpressions;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Moonhost.LuaApi;
using Moonhost.Runtime.Tests.Resources;

namespace Moonhost.Runtime.Tests.LuaApi;

/// <summary>
/// Every host path the sample's scripts write (`CS.<namespace>.<Type>` and a member after it)
/// reaches a class of the stub file, so an editor completes the sample and a mistyped namespace
/// shows up here rather than as a nil at run time.
/// </summary>
[Collection(Core.ProcessStateCollection.Name)]
public sealed partial class SampleScriptCompletionTests
{
    // The longest prefix of `path` that the stub's tree holds.
    private const string Resolve = """
        local node, reached = _G, ""
        for piece in path:gmatch("[^.]+") do
          if type(node) ~= "table" or node[piece] == nil then break end
          node = node[piece]
          reached = reached == "" and piece or (reached .. "." .. piece)
        end
        return reached
        """;

    [Fact]
    public void Every_host_path_in_the_sample_scripts_reaches_a_declared_class()
    {
        global::Scripting.ScriptSurface.RegisterAll();
        var types = LuaExportCatalog.Types();
        var declared = LuaApiWriter.Declared(types).ToHashSet(StringComparer.Ordinal);
        using var state = new LuaState(name: "stubs", hostTypes: false);
        state.DoString(LuaApiWriter.Write(types), "moonhost-api.lua");

        var paths = Directory.EnumerateFiles(Path.Combine(StarterSample.Root, "LuaCode"), "*.lua", SearchOption.AllDirectories)
            .SelectMany(file => HostPath().Matches(File.ReadAllText(file)).Select(m => m.Value))
            .ToHashSet(StringComparer.Ordinal);
        Assert.Contains("CS.Script.Util.GoUtil", paths);

        var unreached = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var reached = (string)state.DoString($"local path = \"{path}\"\n" + Resolve, "resolve")[0]!;
            // A class, or a member function of one; a field stops the walk at its class.
            var owner = reached.Contains('.', StringComparison.Ordinal) ? reached[..reached.LastIndexOf('.')] : "";
            if (!declared.Contains(reached) && !declared.Contains(owner))
            {
                unreached.Add(path + " (stops at " + reached + ")");
            }
        }

        Assert.Empty(unreached);
    }

    [GeneratedRegex(@"\bCS(\.[A-Za-z_][A-Za-z0-9_]*)+")]
    private static partial Regex HostPath();
}
