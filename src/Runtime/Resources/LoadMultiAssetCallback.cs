using Moonhost.Engine;
using Moonhost.Lua;

namespace AB;

/// <summary>Completion of an asset load with its sub-assets, as a Lua table of {name, asset} pairs; null when nothing was found. Called once, on the main thread.</summary>
public delegate void LoadMultiAssetCallback(string path, LuaTable? table);
