using Moonhost.Engine;
using Moonhost.Lua;

namespace Scripting;

/// <summary>
/// Text values by text key in the engine's stored settings, which survive restarts. The store is
/// shared with <see cref="KeyValueSave"/> and with the runtime's own keys.
/// </summary>
[LuaExport]
public static class LocalDataUtil
{
    [LuaExport]
    public static void Set(string key, string value) => Settings.SetString(key, value);

    /// <summary>The stored text, or empty text when the key is absent.</summary>
    [LuaExport]
    public static string Get(string key) => Settings.GetString(key, string.Empty);

    [LuaExport]
    public static void Delete(string key) => Settings.DeleteKey(key);

    /// <summary>Empties the whole store, the saved tables and the runtime's own keys included.</summary>
    [LuaExport]
    public static void DeleteAll() => Settings.DeleteAll();

    private static StoredSettings Settings => EngineLoop.Current.Settings;
}
