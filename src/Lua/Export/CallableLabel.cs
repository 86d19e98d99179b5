namespace Moonhost.Lua.Export;

/// <summary>
/// How a call stub is named in errors: <paramref name="Name"/> in front of a script error
/// (<c>Calc.Add3: number expected</c>), <paramref name="Key"/> as the script wrote the member when
/// a receiver check turns the object away, and whether the stub is a read reached through the
/// metatable's lookup function (<paramref name="Read"/>), which puts the script one level further out.
/// </summary>
internal readonly record struct CallableLabel(string Name, string Key, bool Read);
