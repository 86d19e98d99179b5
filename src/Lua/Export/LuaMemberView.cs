using System.Reflection;

namespace Moonhost.Lua.Export;

/// <summary>
/// One name a script can use on an exported type, as the binding built it: the C# members behind
/// it (a method's overloads, or one property or field), whether it is reached with dot syntax
/// (<see cref="IsStatic"/>) or colon syntax, and whether it reads and writes.
/// </summary>
/// <param name="ReceiverFirst">
/// A static method exported as an instance method: its first parameter takes the object the
/// script calls it on, so it is not one of the script's arguments.
/// </param>
public sealed record LuaMemberView(
    string LuaName,
    string Member,
    LuaMemberKind Kind,
    bool IsStatic,
    bool Readable,
    bool Writable,
    bool ReceiverFirst,
    IReadOnlyList<MemberInfo> Sources);
