using System.Text.Json;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Scripting;

/// <summary>
/// Whole Lua tables kept as JSON text in the stored settings, under the table's own "_id" text.
/// Integer keys are written as "T" and at least two digits (1 → "T01") and come back as integers.
/// </summary>
[LuaExport]
public static class KeyValueSave
{
    public const string KeyTypeToken = "T";
    public const string KeyFormat = "T{0:D2}";

    private const string IdKey = "_id";

    /// <summary>Saves <paramref name="value"/> under its "_id"; a table that cannot be written as JSON fails with an error.</summary>
    [LuaExport]
    public static void SetData(LuaTable value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var (json, id) = LuaTableJson.Write(value, IdKey);
        if (id == null)
        {
            throw new LuaScriptError("KeyValueSave.SetData: the table has no text \"_id\" to save it under");
        }

        Set(id, json);
    }

    /// <summary>The table saved under <paramref name="key"/>, made anew; nil when nothing is saved there.</summary>
    [LuaExport]
    public static LuaTable? GetData(string key)
    {
        string json = Get(key);
        if (json.Length == 0)
        {
            return null;
        }

        var env = XLuaMgr.GetEnv() ?? throw new InvalidOperationException("KeyValueSave.GetData needs the Lua state");
        try
        {
            return LuaTableJson.Read(env, json);
        }
        catch (JsonException e)
        {
            throw new LuaScriptError("KeyValueSave.GetData: the text under " + key + " is not a saved table: " + e.Message);
        }
    }

    [LuaExport]
    public static void Delete(string key) => LocalDataUtil.Delete(key);

    [LuaExport]
    public static void Clear() => LocalDataUtil.DeleteAll();

    public static void Set(string key, string value) => LocalDataUtil.Set(key, value);

    public static string Get(string key) => LocalDataUtil.Get(key);
}
