using Log;
using Moonhost.Lua;

namespace Scripting;

/// <summary>
/// Walks Lua tables for host code, handing over each key and value with its Lua type and without
/// the binding layer's general conversion: text, integer or double, or a table reference.
/// </summary>
public static class LuaTableExt
{
    /// <summary>
    /// Calls <paramref name="func"/>(keyKind, key, valueKind, value) for the entries of
    /// <paramref name="t"/> in traversal order until it returns false. Entries whose key or value
    /// has no host form (booleans, functions, …) are skipped.
    /// </summary>
    public static void RangeAny(LuaTable t, Func<LuaType, object, LuaType, object, bool> func)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(func);
        var stack = t.State.Stack;
        int top = stack.Top;
        try
        {
            if (!stack.CheckStack(4))
            {
                throw new InvalidOperationException("Lua stack overflow while walking a table");
            }

            t.Push(stack.Handle);
            int table = stack.Top;
            int keySlot = table + 1;
            stack.PushNil();
            while (stack.Next(table))
            {
                var (keyKind, key) = GetVal(stack.Handle, keySlot);
                if (key != null)
                {
                    var (valueKind, value) = GetVal(stack.Handle, keySlot + 1);
                    if (value != null && !func(keyKind, key, valueKind, value))
                    {
                        return;
                    }
                }

                // Whatever func did with the stack, the traversal goes on from its key.
                stack.Top = keySlot;
            }
        }
        finally
        {
            stack.Top = top;
        }
    }

    /// <summary>
    /// The Lua type and host form of the value at <paramref name="index"/>: text, a 64-bit
    /// integer or a double, or a table reference; null for booleans (which have no text form)
    /// and, after an error line, for every other type.
    /// </summary>
    public static (LuaType Kind, object? Value) GetVal(IntPtr L, int index)
    {
        var stack = new LuaStack(L);
        var kind = stack.Type(index);
        switch (kind)
        {
            case LuaType.String:
                return (kind, stack.ToText(index));
            case LuaType.Number:
                return (kind, GetNumber(L, index));
            case LuaType.Table:
                return (kind, new LuaTable(L, index));
            case LuaType.Boolean:
                return (kind, null);
            default:
                D.Error("LuaTable LuaTableExt.GetVal error key unsupported typ {0}", LuaStack.TypeName(kind));
                return (kind, null);
        }
    }

    /// <summary>The number at <paramref name="index"/>, boxed as a long when it is an integer, else as a double.</summary>
    public static object GetNumber(IntPtr L, int index)
    {
        var stack = new LuaStack(L);
        return stack.IsInteger(index) ? (object)stack.ToInteger(index) : stack.ToNumber(index);
    }
}
