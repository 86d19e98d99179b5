using Moonhost.Lua;

namespace Script.EnhancedScroll;

/// <summary>Fills a row view with the data of <paramref name="dataIndex"/>, through the widgets in <paramref name="usedComponents"/>.</summary>
public delegate void RefreshUnitDelegate(int dataIndex, LuaTable? usedComponents, string cellIdentifier);
