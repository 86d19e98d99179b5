/*
 * Checks the text LuaApiWriter produces for the exported types, both as Lua code that runs and as
 * annotations that match the export catalogue. Each test calls Generate, which registers the
 * script surface and returns the text with the type list it was written from. The tests then
 * search that text: ClassBlock cuts out one type's declaration, and the regexes at the end pull
 * type names out of annotation lines. Since matching is textual, a change in the writer's spacing
 * or line endings can fail these tests.
 */
using System.Text.RegularExpressions;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Moonhost.LuaApi;

namespace Moonhost.Runtime.Tests.LuaApi;

/// <summary>The stub file editors complete against describes exactly what the player's scripts reach.</summary>
[Collection(Core.ProcessStateCollection.Name)]
public sealed partial class LuaApiStubTests
{
    /// <summary>
    /// Words an annotation may use without a declaration; "fun" is here because function types are
    /// spelled fun(...).
    /// </summary>
    private static readonly HashSet<string> LuaTypes = new(StringComparer.Ordinal)
    {
        "nil", "any", "boolean", "string", "number", "integer", "table", "function", "fun", "thread", "userdata",
    };

    private static (string Text, IReadOnlyList<Type> Types) Generate()
    {
        // Registration runs before the catalogue is read, so that whatever it adds is in both the
        // text and the returned list.
        global::Scripting.ScriptSurface.RegisterAll();
        var types = LuaExportCatalog.Types();
        return (LuaApiWriter.Write(types), types);
    }

    [Fact]
    public void The_stub_file_runs_in_a_real_lua_state_and_builds_the_cs_tree()
    {
        var (text, _) = Generate();
        using var state = new LuaState(name: "stubs", hostTypes: false);

        state.DoString(text, "moonhost-api.lua");

        Assert.Equal(["table", "function", "function", "table"], state.DoString(
            "return type(CS.Script.Util.GoUtil), type(CS.Script.Util.GoUtil.Find), type(CSHelper.DecodeToSlua), type(CS.Moonhost.Engine.Objects.SceneObject)"));
    }

    [Fact]
    public void Every_member_of_the_registry_is_declared_under_its_class()
    {
        var (text, types) = Generate();
        // Misses are collected rather than asserted one at a time, so a single failure names every
        // gap.
        var missing = new List<string>();
        foreach (var view in types.Select(LuaExportCatalog.Describe).OfType<LuaTypeView>())
        {
            var name = LuaTypeNames.ClassName(view);
            var block = ClassBlock(text, name, view.Type.IsEnum);
            if (block is null)
            {
                missing.Add(name);
                continue;
            }

            // The four leading spaces anchor the key at the start of its line: a search for "
            // Red = " is not satisfied by "    DarkRed = ".
            foreach (var key in view.EnumValues.Select(v => v.Key).Where(k => !block.Contains("    " + k + " = ", StringComparison.Ordinal)))
            {
                missing.Add(name + "." + key);
            }

            foreach (var member in view.Members)
            {
                // A method of a reachable type is looked for as a function statement, which
                // carries the full class name and so can be sought in the whole text. Anything
                // else must be a field annotation, which has only the bare member name and so
                // counts only inside its own class block.
                bool function = member.Kind == LuaMemberKind.Method && LuaTypeNames.Reachable(view);
                bool found = function
                    ? text.Contains("function " + name + (member.IsStatic ? "." : ":") + member.LuaName + "(", StringComparison.Ordinal)
                    : block.Contains("---@field " + member.LuaName + " ", StringComparison.Ordinal);
                if (!found)
                {
                    missing.Add(name + "." + member.LuaName);
                }
            }

            if (view.Constructors.Count > 0 && !block.Contains("---@overload fun(", StringComparison.Ordinal))
            {
                missing.Add(name + " constructor");
            }
        }

        Assert.Empty(missing);
        // The loop matches functions only up to the opening bracket; this line also pins the
        // parameter names of one.
        Assert.Contains("function CS.Script.Util.GoUtil.GetGoComponentsByConfig(go, componentTable) end", text);
    }

    [Fact]
    public void Annotations_name_only_declared_classes_or_lua_types()
    {
        var (text, types) = Generate();
        var declared = LuaApiWriter.Declared(types).ToHashSet(StringComparer.Ordinal);
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match line in Annotation().Matches(text))
        {
            var expression = line.Groups["types"].Value;
            // Parameter and result names inside fun(...) are names, not types.
            expression = FunctionParameterName().Replace(expression, "");
            // With the names gone, "fun(path?: string): table" has become "fun( string): table",
            // which leaves fun, string and table to check.
            foreach (Match word in TypeWord().Matches(expression))
            {
                if (!LuaTypes.Contains(word.Value) && !declared.Contains(word.Value))
                {
                    unknown.Add(word.Value);
                }
            }
        }

        Assert.Empty(unknown);
    }

    [Theory]
    [InlineData("function CS.Script.Util.GoUtil.TransformPoint(go, x, y, z) end", true)]
    [InlineData("---@field GetChildren fun(", false)]
    [InlineData("---@return CS.Moonhost.Engine.Objects.SceneObject[]?", true)] // lists as T[], nullables T?
    [InlineData("---@param positions number[]", true)]
    [InlineData("---@enum CS.AB.ResType", true)]
    [InlineData("componentType: table, path?: string)", true)] // a CS.* type table
    [InlineData("---@param parent? CS.Moonhost.Engine.Objects.EngineObject\n", true)]
    [InlineData("---@param text string", true)]
    public void Signatures_follow_how_values_cross(string fragment, bool present)
    {
        var (text, _) = Generate();

        Assert.Equal(present, text.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void Out_values_are_extra_results_and_delegates_are_function_types()
    {
        var (text, _) = Generate();

        // The first group takes the unbroken run of annotation lines directly above the function.
        // If nothing matches, the args group is empty and the next assertion fails.
        var getPosition = Regex.Match(text, @"((?:---@\w+ [^\n]*\n)+)function CS\.Script\.Util\.GoUtil\.GetPosition\((?<args>[^)]*)\)");
        Assert.Equal("go, parent", getPosition.Groups["args"].Value);
        Assert.Equal(3, Regex.Matches(getPosition.Groups[1].Value, "---@return number").Count);
        Assert.Matches(@"---@param \w+ fun\(", text);
    }

    private static string? ClassBlock(string text, string name, bool isEnum)
    {
        var head = (isEnum ? "---@enum " : "---@class ") + name;
        // The line break after the name keeps CS.A from matching CS.AB. A class with a base has "
        // :" there instead, hence the second search.
        int start = text.IndexOf(head + "\n", StringComparison.Ordinal);
        if (start < 0)
        {
            start = text.IndexOf(head + " :", StringComparison.Ordinal);
        }

        if (start < 0)
        {
            return null;
        }

        // An enum's block ends at its closing brace, a class's at its empty table. Function
        // statements after that table are outside the block, and with no end mark the block runs
        // to the end of the text.
        int end = text.IndexOf(isEnum ? "}\n" : " = {}\n", start, StringComparison.Ordinal);
        return text[start..(end < 0 ? text.Length : end)];
    }

    // A result may carry a name after its type (---@return integer msgIndex).
    [GeneratedRegex(@"^---@(?:field \S+|param \S+|overload|class \S+ :) (?<types>[^\n]+)$|^---@return (?<types>[^\n]+?)(?: [a-z]\w*)?$", RegexOptions.Multiline)]
    private static partial Regex Annotation();

    [GeneratedRegex(@"(?:\.\.\.|\b[A-Za-z_][A-Za-z0-9_]*)\??\s*:(?!:)")]
    private static partial Regex FunctionParameterName();

    /// <summary>
    /// Dots belong to the word, so "CS.AB.ResType[]?" gives the whole name CS.AB.ResType, without
    /// the list and nullable marks.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z_][A-Za-z0-9_.]*")]
    private static partial Regex TypeWord();
}
