using Moonhost.Engine;
using Moonhost.Lua;

namespace AB;

/// <summary>Completion of a scene unload, with the path the scene had. Called once, on the main thread.</summary>
public delegate void UnloadSceneCallback(string path);
