namespace Moonhost.Lua;

/// <summary>Finds the source of a module for <c>require</c>: its text bytes, or null when it has none.</summary>
public delegate byte[]? LuaModuleLoader(string moduleName);
