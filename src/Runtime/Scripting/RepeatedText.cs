using Moonhost.Lua;

namespace Scripting;

/// <summary>
/// The last text value made into a Lua string while a batch of documents is read, kept in a slot
/// on the stack: a text that comes again right after (a rank entry's name that is also its "_id",
/// the same guild on consecutive entries) is pushed from there instead of being encoded and
/// looked up among Lua's strings once more.
/// </summary>
internal sealed class RepeatedText
{
    private readonly int slot;
    private string? last;

    /// <summary>Pushes the slot; it must stay where it is while this is used.</summary>
    public RepeatedText(LuaStack stack)
    {
        stack.PushNil();
        slot = stack.Top;
    }

    public void Push(LuaStack stack, string text)
    {
        if (string.Equals(last, text, StringComparison.Ordinal))
        {
            stack.PushValue(slot);
            return;
        }

        stack.PushText(text);
        stack.PushValue(-1);
        stack.Replace(slot);
        last = text;
    }
}
