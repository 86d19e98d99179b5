using System.Reflection;
using Moonhost.Lua.Native;

namespace Moonhost.Lua.Export;

/// <summary>Thrown by a call stub whose receiver check turned the object away.</summary>
internal sealed unsafe class ReceiverRejected : Exception
{
    public static readonly ConstructorInfo Constructor = typeof(ReceiverRejected).GetConstructor([typeof(ReceiverCheck), typeof(object)])!;

    private readonly ReceiverCheck _check;
    private readonly object _receiver;

    public ReceiverRejected(ReceiverCheck check, object receiver)
        : base("receiver rejected")
    {
        _check = check;
        _receiver = receiver;
    }

    /// <summary>Returns the check's message as the Lua error of the stub labelled <paramref name="label"/>.</summary>
    public int Return(IntPtr L, CallableLabel label)
    {
        string message;
        try
        {
            message = _check.Message(_receiver, label.Key);
        }
        catch (Exception e)
        {
            return HostErrors.Return(L, e);
        }
        if (!label.Read || LuaState.FromPointer(L) is not { RaisesNatively: true })
            return HostErrors.Return(L, new LuaScriptError(message));
        // The lookup function calls a read as its last act; the line that read is its caller's,
        // which is where a Lua wrapper's error(msg, 2) lands as well.
        LuaNative.lua_settop(L, 0);
        LuaNative.luaL_where(L, 2);
        new LuaStack(L).PushString(message);
        LuaNative.lua_concat(L, 2);
        return -1;
    }
}
