using System.Text;
using Moonhost.Engine.Objects;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>UI helpers for scripts and for the UI components' messages.</summary>
[LuaExport]
public static class UIUtil
{
    /// <summary>The names from the root down to <paramref name="go"/>, joined by '/'; empty for none.</summary>
    [LuaExport]
    public static string GetGameObjectPath(SceneObject? go)
    {
        if (go is null)
        {
            return "";
        }

        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        var path = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            path.Append(names[i]);
            if (i > 0)
            {
                path.Append('/');
            }
        }

        return path.ToString();
    }
}
