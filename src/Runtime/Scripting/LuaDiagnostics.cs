using System.Globalization;
using System.Text;
using FW;
using Log;
using Moonhost.Lua;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Export;

namespace Scripting;

/// <summary>
/// What host code holds in each open Lua state, for finding callbacks and tables that are
/// never let go: <c>moonhost-debug lua "return CS.Scripting.LuaDiagnostics.Report()"</c>.
/// </summary>
[LuaExport]
public static class LuaDiagnostics
{
    /// <summary>
    /// One block per open state: its references grouped by kind, origin and, for the game's own
    /// state on the main thread, where each function was defined; the largest groups first. The
    /// text is also logged, since a debug tool's Lua run does not carry results back.
    /// </summary>
    [LuaExport]
    public static string Report()
    {
        var main = XLuaMgr.GetEnv();
        var text = new StringBuilder();
        var states = LuaState.OpenStates();
        text.Append(CultureInfo.InvariantCulture, $"Lua states open: {states.Count}");
        foreach (var state in states)
        {
            // Looking up a definition runs Lua, so only in the state this thread runs.
            bool lines = ReferenceEquals(state, main) && ThreadMgr.IsMainThread();
            Append(text, state.References(sourceLines: lines));
        }

        string report = text.ToString();
        D.Log(report);
        return report;
    }

    private static void Append(StringBuilder text, LuaStateReferences state)
    {
        text.Append(CultureInfo.InvariantCulture,
            $"\n\"{state.StateName}\": {state.References.Count} references, {state.HostObjects} host objects, {state.PendingReleases} pending releases");
        var groups = state.References
            .GroupBy(r => r.ToString(), StringComparer.Ordinal)
            .OrderByDescending(g => g.Count())
            .ThenBy(g => g.Key, StringComparer.Ordinal);
        foreach (var group in groups)
        {
            text.Append(CultureInfo.InvariantCulture, $"\n  {group.Count()} × {group.Key}");
        }
    }
}
