using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Scripting;

/// <summary>
/// Text values by text key in the engine's stored settings, which survive restarts. The store is
/// shared with <see cref="KeyValueSave"/> and with the runtime's own keys. Changes reach the
/// disk by themselves within a second; <see cref="Save"/> is for a script that must know now.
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

    /// <summary>Writes the store to disk now; false when the file could not be written (the error is logged).</summary>
    [LuaExport]
    public static bool Save() => Settings.Save();

    private static StoredSettings Settings => EngineLoop.Current.Settings;
}
