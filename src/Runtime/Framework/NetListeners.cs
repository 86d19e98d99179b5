using Moonhost.Lua;

namespace FW;

/// <summary>
/// Removing a callback from a multicast list. A Lua function passed twice arrives as two distinct
/// delegates, so entries made from the same Lua function count as the same callback.
/// </summary>
internal static class NetListeners
{
    public static T? Remove<T>(T? list, T? item) where T : Delegate
    {
        if (list is null || item is null)
            return list;
        var function = LuaFunction.FromDelegate(item);
        var entries = list.GetInvocationList();
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (entry.Equals(item) || (function is not null && function.Equals(LuaFunction.FromDelegate(entry))))
                return (T?)Delegate.Remove(list, entry);
        }

        return list;
    }
}
