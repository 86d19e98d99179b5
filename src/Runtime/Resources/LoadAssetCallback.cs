using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Lua;

namespace AB;

/// <summary>Completion of an asset load, with the caller's name; null when nothing was found. Called once, on the main thread.</summary>
public delegate void LoadAssetCallback(string path, Asset? asset);
