using Moonhost.Engine;
using Moonhost.Engine.Scenes;
using Moonhost.Lua;

namespace AB;

/// <summary>Completion of a scene load; null when the scene could not be opened. Called once, on the main thread.</summary>
public delegate void LoadSceneCallback(string path, Scene? scene);
