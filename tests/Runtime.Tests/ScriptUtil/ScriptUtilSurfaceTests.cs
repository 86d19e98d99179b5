/*
 * Compares the public members that reflection finds on the Script.Util classes with what the
 * export catalog lists and what a Lua chunk can index. One test pins class names that must exist;
 * the other runs once per class found, so a new class is covered without an edit here. Both take
 * their class list from UtilityNames.
 */
using System.Reflection;
using Moonhost.Lua.Export;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>Every public member of the script utility classes can be reached from a script.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScriptUtilSurfaceTests : IDisposable
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    private readonly ScriptUtilStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private static IEnumerable<string> UtilityNames() =>
        typeof(Script.Util.UIUtil).Assembly.GetExportedTypes().Where(t => t.Namespace == "Script.Util").Select(t => t.Name).Order();

    public static TheoryData<string> UtilityTypes() => new(UtilityNames());

    [Fact]
    public void The_utility_classes_are_all_there()
    {
        string[] expected = ["AnimationUtil", "AnimatorUtil", "Base64Util", "Bezier", "CameraUtil", "ComponentUtil", "CompressionUtil", "DOTweenUtil",
            "EngineObjectExtension", "GuidanceUtil", "HtmlUtil", "ImageUtil", "PhysicsUtil", "PlotAnimationUtil", "QuaternionUtil", "RendererUtil",
            "UIUtil", "Util", "Vector3Util"];
        // The first argument is the superset, so an extra class passes and only a missing one
        // fails.
        Assert.Subset(UtilityNames().ToHashSet(), expected.ToHashSet());
    }

    [Theory]
    [MemberData(nameof(UtilityTypes))]
    public void Every_public_member_is_exported_and_found_from_lua(string name)
    {
        var type = typeof(Script.Util.UIUtil).Assembly.GetType("Script.Util." + name)!;
        // IsSpecialName drops accessors such as get_X, since the property itself is listed, and
        // Distinct folds overloads into the one name a script looks up.
        var members = type.GetMembers(Declared)
            .Where(m => m is not MethodInfo { IsSpecialName: true } && m.MemberType is MemberTypes.Method or MemberTypes.Property or MemberTypes.Field)
            .Select(m => m.Name).Distinct().Order().ToList();
        Assert.NotEmpty(members);
        // A null answer from the catalog counts as an empty set, so all the names are then
        // reported.
        Assert.Empty(members.Except(LuaExportCatalog.MembersOf(type) ?? new HashSet<string>()));

        _stage.Set("names", members);
        var missing = _stage.Run($$"""
            local T = CS.Script.Util.{{name}}
            local missing = {}
            for _, n in ipairs(names) do if T[n] == nil then missing[#missing + 1] = n end end
            return table.concat(missing, ",")
            """);
        // Joining an empty table still returns one empty string; any other text names the members
        // Lua could not reach.
        Assert.Equal([""], missing);
    }
}
