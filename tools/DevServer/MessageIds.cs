using System.Collections.Concurrent;
using Google.Protobuf.Reflection;

namespace Moonhost.DevServer;

/// <summary>
/// Message ids as the client computes them: h = h * 131 + c over the UTF-16 units of the bare
/// message name, unsigned 32-bit with wrap-around.
/// </summary>
internal static class MessageIds
{
    public static uint Hash(string name)
    {
        uint h = 0;
        foreach (char c in name)
            h = unchecked(h * 131 + c);
        return h;
    }

    // Every reply asks for its type's id; the types are few and fixed, so each is hashed once.
    private static readonly ConcurrentDictionary<MessageDescriptor, uint> Ids = new();

    public static uint Of(MessageDescriptor descriptor) => Ids.GetOrAdd(descriptor, static d => Hash(d.Name));
}
