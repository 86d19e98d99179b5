using Debugger.Script;
using Debugger.Script.Response;
using Debugger.Script.Struct;

namespace Moonhost.DebugClient;

/// <summary>The last hierarchy the game sent: printing it as a tree and finding objects in it by path.</summary>
public sealed class HierarchyView
{
    private readonly HierarchyResp _hierarchy;

    public HierarchyView(HierarchyResp hierarchy) => this._hierarchy = hierarchy;

    public void Print(TextWriter output)
    {
        output.WriteLine($"scene {_hierarchy.sceneName} ({_hierarchy.count} objects)");
        foreach (var root in _hierarchy.gameObjects ?? [])
        {
            Print(output, root, 1);
        }
    }

    /// <summary>
    /// The instance-id path of "a/b/c", where each part is an instance id or an object name
    /// (the first match among the siblings); null when nothing matches.
    /// </summary>
    public int[]? Resolve(string path)
    {
        var ids = new List<int>();
        var level = _hierarchy.gameObjects ?? [];
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var found = level.FirstOrDefault(o => o.instanceID.ToString(System.Globalization.CultureInfo.InvariantCulture) == part)
                ?? level.FirstOrDefault(o => o.name == part);
            if (found == null)
            {
                return null;
            }

            ids.Add(found.instanceID);
            level = found.children ?? [];
        }

        return ids.Count == 0 ? null : [.. ids];
    }

    private static void Print(TextWriter output, GameObjectInfo obj, int depth)
    {
        string comps = string.Join(", ", (obj.comps ?? []).Select(ShortType));
        string inactive = obj.activeSelf ? string.Empty : " (inactive)";
        output.WriteLine($"{new string(' ', depth * 2)}{obj.name} [{obj.instanceID}]{inactive}  {comps}");
        foreach (var child in obj.children ?? [])
        {
            Print(output, child, depth + 1);
        }
    }

    public static string ShortType(ComponentInfo info)
    {
        string type = info.type ?? "?";
        int dot = type.LastIndexOf('.');
        return dot < 0 ? type : type[(dot + 1)..];
    }
}
