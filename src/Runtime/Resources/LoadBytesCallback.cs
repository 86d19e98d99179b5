using Moonhost.Engine;
using Moonhost.Lua;

namespace AB;

/// <summary>Completion of a byte blob load; null when nothing was found. Called once, on the main thread.</summary>
public delegate void LoadBytesCallback(string path, byte[]? bytes);
