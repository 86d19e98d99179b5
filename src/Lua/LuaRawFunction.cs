namespace Moonhost.Lua;

/// <summary>
/// A host function that works on the Lua stack of the calling thread, like a C function: it reads
/// its arguments from <paramref name="L"/>, pushes its results and returns how many. It must not
/// throw Lua errors; it reports a failure with <see cref="LuaStack.ReturnError"/>.
/// </summary>
public delegate int LuaRawFunction(IntPtr L);
