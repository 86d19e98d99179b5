using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Wren;

/// <summary>The role events the SDK tracks; the number is what crosses to Java.</summary>
[LuaExport]
public enum WrenRoleType
{
    SELECT_SERVER = 10001,
    CREATE_ROLE = 10002,
    ENTER_GAME = 10003,
    LEVEL_UP = 10004,
    ENTER_SERVER = 10006,
}
