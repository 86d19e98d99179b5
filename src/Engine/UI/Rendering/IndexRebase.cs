/*
 * Adds the base vertex to each index, several at a time where the hardware allows, for a
 * destination at least as long as the source.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Moonhost.Engine.UI.Rendering;

/// <summary>Copies triangle indices while moving them onto a later first vertex.</summary>
internal static class IndexRebase
{
    public static void Copy(ReadOnlySpan<int> source, Span<int> destination, int baseVertex)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && source.Length >= Vector<int>.Count)
        {
            var offset = new Vector<int>(baseVertex);
            var from = MemoryMarshal.Cast<int, Vector<int>>(source);
            var to = MemoryMarshal.Cast<int, Vector<int>>(destination);
            for (int v = 0; v < from.Length; v++) to[v] = from[v] + offset;
            // The cast keeps whole vectors only: with 8 lanes, 20 indices leave 4 for the loop
            // below.
            i = from.Length * Vector<int>.Count;
        }
        for (; i < source.Length; i++) destination[i] = source[i] + baseVertex;
    }
}
