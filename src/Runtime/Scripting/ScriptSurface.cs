namespace Scripting;

/// <summary>
/// Everything the player's Lua state exports, registered without making a state: for tools that
/// describe the script API (the stub generator) and must see exactly what the game's scripts see.
/// </summary>
public static class ScriptSurface
{
    public static void RegisterAll()
    {
        ScriptExports.RegisterAll();
        EngineExports.RegisterAll();
    }
}
