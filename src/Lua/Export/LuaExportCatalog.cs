namespace Moonhost.Lua.Export;

/// <summary>
/// What scripts can reach on an exported type, by name, read from the same surface the Lua side
/// is built from: for tools that list the script API and for checks that a member meant for
/// scripts really made it there.
/// </summary>
public static class LuaExportCatalog
{
    /// <summary>The constructor's entry in <see cref="MembersOf"/>.</summary>
    public const string Constructor = ".ctor";

    /// <summary>
    /// Every name reachable at <c>CS.&lt;full type name&gt;</c> and on the type's objects (static
    /// and instance methods, readable and writable properties and fields, enum values, and
    /// <see cref="Constructor"/> when scripts can make one); null when the type is not exported.
    /// </summary>
    public static IReadOnlySet<string>? MembersOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var exported = LuaExports.Find(ExportedType.PathOf(type));
        if (exported is null || exported.Type != type)
        {
            return null;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var map in new[] { exported.StaticMethods, exported.StaticGetters, exported.StaticSetters, exported.Methods, exported.Getters, exported.Setters })
        {
            names.UnionWith(map.Keys);
        }

        names.UnionWith(exported.EnumValues.Select(v => v.Key));
        if (exported.Constructor is not null)
        {
            names.Add(Constructor);
        }

        return names;
    }
}
