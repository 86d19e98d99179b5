using System.Globalization;
using System.Reflection;
using System.Text;
using Moonhost.Lua.Export;

namespace Moonhost.LuaApi;

/// <summary>
/// Writes the script API as LuaCATS annotations: a class per exported <c>CS.*</c> type with its
/// fields (alias names too), functions with parameters, results (out and ref values as extra
/// results) and overloads, enums as tables of their values, and <c>CSHelper</c>'s raw functions.
/// </summary>
public static class LuaApiWriter
{
    private static readonly string[] Builtin = ["CSHelper"];

    public static string Write() => Write(LuaExportCatalog.Types());

    public static string Write(IEnumerable<Type> types)
    {
        var views = types.Select(LuaExportCatalog.Describe).OfType<LuaTypeView>()
            .OrderBy(v => v.LuaPath, StringComparer.Ordinal).ToList();
        var names = new LuaTypeNames(views.Select(v => v.Type));
        var sb = new StringBuilder();
        sb.Append("---@meta\n-- The Moonhost script API, written by moonhost-lua-api from the host's export list. Do not edit.\n\n");
        WriteTree(sb, views, names);
        foreach (var view in views)
        {
            WriteFunctions(sb, view, names);
        }

        sb.Append(CSHelperStubs.Text.ReplaceLineEndings("\n"));
        return sb.ToString();
    }

    /// <summary>The class names a written file declares, for callers that check references.</summary>
    public static IReadOnlyList<string> Declared(IEnumerable<Type> types) =>
        types.Select(LuaExportCatalog.Describe).OfType<LuaTypeView>().Select(LuaTypeNames.ClassName).Concat(Builtin).ToList();

    // Namespace tables and class tables, parents before children, so the file runs as Lua.
    private static void WriteTree(StringBuilder sb, List<LuaTypeView> views, LuaTypeNames names)
    {
        var reachable = views.Where(LuaTypeNames.Reachable).ToDictionary(LuaTypeNames.ClassName, StringComparer.Ordinal);
        var paths = new SortedSet<string>(Comparer<string>.Create((a, b) =>
        {
            int depth = a.Count(c => c == '.').CompareTo(b.Count(c => c == '.'));
            return depth != 0 ? depth : string.CompareOrdinal(a, b);
        }));
        foreach (var path in reachable.Keys)
        {
            var parts = path.Split('.');
            for (int i = 1; i <= parts.Length; i++)
            {
                paths.Add(string.Join('.', parts, 0, i));
            }
        }

        foreach (var path in paths)
        {
            if (reachable.TryGetValue(path, out var view))
            {
                WriteClass(sb, view, names, path);
            }
            else
            {
                sb.Append(path).Append(" = {}\n");
            }
        }

        sb.Append('\n');
        foreach (var view in views.Where(v => !LuaTypeNames.Reachable(v)))
        {
            WriteClass(sb, view, names, null);
        }
    }

    private static void WriteClass(StringBuilder sb, LuaTypeView view, LuaTypeNames names, string? path)
    {
        var name = LuaTypeNames.ClassName(view);
        if (view.Type.IsEnum)
        {
            sb.Append("\n---@enum ").Append(name).Append('\n').Append(path ?? "local _").Append(" = {\n");
            foreach (var (key, value) in view.EnumValues)
            {
                sb.Append("    ").Append(key).Append(" = ").Append(value.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            }

            sb.Append("}\n");
            return;
        }

        sb.Append("\n---@class ").Append(name);
        if (view.BaseType is { } baseType)
        {
            sb.Append(" : ").Append(names.For(baseType));
        }

        sb.Append('\n');
        foreach (var member in view.Members.Where(m => m.Kind != LuaMemberKind.Method))
        {
            sb.Append("---@field ").Append(member.LuaName).Append(' ').Append(names.Value(member.Sources[0])).Append('\n');
        }

        // Functions of a type no script can name by path are fields of function type.
        if (path is null)
        {
            foreach (var member in view.Members.Where(m => m.Kind == LuaMemberKind.Method))
            {
                var sources = member.Sources.OfType<MethodBase>().ToList();
                sb.Append("---@field ").Append(member.LuaName).Append(' ').Append(string.Join(" | ", sources.Select(m => FunType(m, member, name, names)))).Append('\n');
            }
        }

        foreach (var ctor in view.Constructors)
        {
            sb.Append("---@overload ").Append(FunType(ctor, null, name, names, constructs: true)).Append('\n');
        }

        sb.Append(path ?? "local _").Append(" = {}\n");
    }

    private static void WriteFunctions(StringBuilder sb, LuaTypeView view, LuaTypeNames names)
    {
        if (!LuaTypeNames.Reachable(view) || view.Type.IsEnum)
        {
            return;
        }

        var name = LuaTypeNames.ClassName(view);
        foreach (var member in view.Members.Where(m => m.Kind == LuaMemberKind.Method))
        {
            var overloads = member.Sources.OfType<MethodBase>().ToList();
            var first = overloads[0];
            sb.Append('\n');
            foreach (var p in Arguments(first, member))
            {
                sb.Append("---@param ").Append(ParamName(p)).Append(' ').Append(ParamType(p, names)).Append('\n');
            }

            foreach (var r in Results(first, names))
            {
                sb.Append("---@return ").Append(r).Append('\n');
            }

            foreach (var other in overloads.Skip(1))
            {
                sb.Append("---@overload ").Append(FunType(other, member, name, names)).Append('\n');
            }

            sb.Append("function ").Append(name).Append(member.IsStatic ? '.' : ':').Append(member.LuaName).Append('(')
                .Append(string.Join(", ", Arguments(first, member).Select(ParamName).Select(n => n.TrimEnd('?')))).Append(") end\n");
        }
    }

    private static IEnumerable<ParameterInfo> Arguments(MethodBase method, LuaMemberView? member) =>
        method.GetParameters().Skip(member is { ReceiverFirst: true } ? 1 : 0).Where(p => !p.IsOut);

    private static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);

    private static string ParamName(ParameterInfo p) =>
        IsParams(p) ? "..." : LuaNames.Parameter(p.Name) + (p.IsOptional ? "?" : "");

    // An optional parameter's name already says it may be nil.
    private static string ParamType(ParameterInfo p, LuaTypeNames names) =>
        IsParams(p) ? names.For(p.ParameterType.GetElementType()!) : p.IsOptional ? names.Parameter(p).TrimEnd('?') : names.Parameter(p);

    private static List<string> Results(MethodBase method, LuaTypeNames names)
    {
        var results = new List<string>();
        if (method is MethodInfo m && m.ReturnType != typeof(void))
        {
            results.Add(names.Result(m));
        }

        results.AddRange(method.GetParameters().Where(p => p.ParameterType.IsByRef).Select(p => names.For(p.ParameterType)));
        return results;
    }

    private static string FunType(MethodBase method, LuaMemberView? member, string className, LuaTypeNames names, bool constructs = false)
    {
        var args = Arguments(method, member).Select(p => ParamName(p) + ": " + ParamType(p, names)).ToList();
        if (member is { IsStatic: false } && !constructs)
        {
            args.Insert(0, "self: " + className);
        }

        var results = constructs ? [className] : Results(method, names);
        return "fun(" + string.Join(", ", args) + ")" + (results.Count > 0 ? ": " + string.Join(", ", results) : "");
    }
}
