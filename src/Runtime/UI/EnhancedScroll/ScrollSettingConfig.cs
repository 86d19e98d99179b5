using Moonhost.Lua.Export;

namespace Script.EnhancedScroll;

/// <summary>The feel of every scroll list: scripts may change it before the lists start.</summary>
[LuaExport]
public static class ScrollSettingConfig
{
    [LuaExport]
    public static float Sensitivity = 100;

    [LuaExport]
    public static float Deceleration = 0.35f;

    [LuaExport]
    public static float Elasticity = 0.2f;

    /// <summary>Pixels a pointer moves before a press becomes a drag; the boot hands it to the UI input.</summary>
    [LuaExport]
    public static int DragThreshold = 2;
}
