using Moonhost.Lua;

namespace Script.EnhancedScroll;

/// <summary>Builds the table of a freshly made row view's widgets; it stays with the view for its life.</summary>
public delegate LuaTable GetUnitDelegate(RecyclingCellView cellView);
