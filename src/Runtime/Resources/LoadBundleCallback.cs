using Moonhost.Engine;
using Moonhost.Engine.Bundles;
using Moonhost.Lua;

namespace AB;

/// <summary>Completion of a bundle load; the bundle is null when it failed. Called once, on the main thread.</summary>
public delegate void LoadBundleCallback(string path, ResourceBundle? bundle);
