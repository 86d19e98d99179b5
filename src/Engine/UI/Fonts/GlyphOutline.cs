/*
 * Decodes a TrueType glyph into line segments appended to the caller's list. AddEdges starts the
 * walk and Add branches on the sign of the contour count: simple glyphs go through AddSimple,
 * ReadCoordinates, AddContour and Quad, while AddComposite calls Add again for each component. The
 * edge list and the visit counter are shared by the whole recursion and, with the depth, decide
 * when it stops. In a simple glyph the flags, x values and y values lie back to back, so they must
 * be read in that order.
 */
using System.Buffers.Binary;
using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.UI.Fonts;

/// <summary>
/// Turns a TrueType glyph's outline (simple or composite) into straight edges in font units,
/// flattening the quadratic curves. Outline data comes from font files, so every read is
/// bounds-checked and composites nest only a few levels deep; a damaged glyph gives fewer edges,
/// never an exception.
/// </summary>
internal static class GlyphOutline
{
    /// <summary>
    /// The requested glyph has depth 0, so components are followed down to depth 8 and dropped at
    /// depth 9.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    // A composite may name itself many times over; this bounds the work a hostile font can ask for.
    private const int MaxEdges = 100_000;
    private const int MaxVisits = 4096;

    /// <summary>Appends the glyph's edges; <paramref name="flatness"/> is the number of font units a curve may stray from its chords.</summary>
    public static void AddEdges(TrueTypeFace face, int glyphIndex, List<Edge> edges, float flatness)
    {
        int visits = 0;
        // The floor of 0.01 keeps Quad from dividing by zero or a negative flatness.
        Add(face, glyphIndex, Matrix3x2.Identity, edges, MathF.Max(flatness, 0.01f), 0, ref visits);
    }

    private static void Add(TrueTypeFace face, int glyphIndex, Matrix3x2 transform, List<Edge> edges, float flatness, int depth, ref int visits)
    {
        var data = face.GetGlyphData(glyphIndex);
        // Ten bytes is the fixed glyph header, so anything shorter has no outline to read. The
        // edge limit is tested between glyphs and contours, not inside one, so the list can end
        // somewhat above it.
        if (data.Length < 10 || depth > MaxCompositeDepth || edges.Count > MaxEdges || ++visits > MaxVisits) return;
        short contours = BinaryPrimitives.ReadInt16BigEndian(data);
        if (contours >= 0) AddSimple(data, contours, transform, edges, flatness);
        else AddComposite(face, data, transform, edges, flatness, depth, ref visits);
    }

    private static void AddSimple(ReadOnlySpan<byte> data, int contours, Matrix3x2 transform, List<Edge> edges, float flatness)
    {
        int at = 10;
        // The extra 2 covers the instruction length, which is read right after the contour end
        // points.
        if (at + contours * 2 + 2 > data.Length) return;
        // The stack buffer is at most 512 bytes; larger contour counts go to the heap.
        Span<ushort> ends = contours <= 256 ? stackalloc ushort[contours] : new ushort[contours];
        for (int i = 0; i < contours; i++) ends[i] = BinaryPrimitives.ReadUInt16BigEndian(data[(at + i * 2)..]);
        at += contours * 2;
        // Each entry is the index of a contour's last point, so ends of 3 and 7 mean 8 points,
        // split 0-3 and 4-7.
        int points = contours == 0 ? 0 : ends[contours - 1] + 1;
        int instructions = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
        // The hinting instructions are skipped, not run.
        at += 2 + instructions;
        if (points == 0 || at > data.Length) return;

        var flags = new byte[points];
        for (int i = 0; i < points;)
        {
            if (at >= data.Length) return;
            byte f = data[at++];
            flags[i++] = f;
            // Bit 8 means the next byte counts further copies of this flag: a count of 3 gives
            // four equal flags. A run past the last point is cut off.
            if ((f & 8) != 0)
            {
                if (at >= data.Length) return;
                int repeat = data[at++];
                for (; repeat > 0 && i < points; repeat--) flags[i++] = f;
            }
        }
        var xs = new float[points];
        var ys = new float[points];
        if (!ReadCoordinates(data, ref at, flags, xs, 2, 16) || !ReadCoordinates(data, ref at, flags, ys, 4, 32)) return;

        int start = 0;
        for (int c = 0; c < contours; c++)
        {
            int end = ends[c];
            // End points must rise and stay within the decoded points; otherwise the rest is
            // dropped and the contours already added stay.
            if (end < start || end >= points) return;
            AddContour(xs, ys, flags, start, end, transform, edges, flatness);
            if (edges.Count > MaxEdges) return;
            start = end + 1;
        }
    }

    /// <summary>
    /// Values are stored as differences from the previous point. With shortBit set, one byte holds
    /// the size and sameBit means positive; without it, sameBit means unchanged, and otherwise a
    /// signed 16-bit difference follows. Differences of +5, unchanged and -3 give 5, 5, 2.
    /// </summary>
    private static bool ReadCoordinates(ReadOnlySpan<byte> data, ref int at, byte[] flags, float[] values, int shortBit, int sameBit)
    {
        int value = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            byte f = flags[i];
            if ((f & shortBit) != 0)
            {
                if (at >= data.Length) return false;
                int d = data[at++];
                value += (f & sameBit) != 0 ? d : -d;
            }
            else if ((f & sameBit) == 0)
            {
                if (at + 2 > data.Length) return false;
                value += BinaryPrimitives.ReadInt16BigEndian(data[at..]);
                at += 2;
            }
            values[i] = value;
        }
        return true;
    }

    private static void AddContour(float[] xs, float[] ys, byte[] flags, int start, int end, Matrix3x2 m, List<Edge> edges, float flatness)
    {
        int n = end - start + 1;
        if (n < 2) return;
        // Points are transformed before flattening, so the tolerance applies to the scaled shape.
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[start + i], ys[start + i]), m);
        bool On(int i) => (flags[start + i] & 1) != 0;

        // Start from an on-curve point; a contour of only control points starts midway between two.
        int first = -1;
        for (int i = 0; i < n; i++) if (On(i)) { first = i; break; }
        Vector2 startPoint = first >= 0 ? P(first) : (P(0) + P(1)) * 0.5f;
        if (first < 0) first = 0;

        var current = startPoint;
        Vector2? control = null;
        // Running to k = n visits the first point again, which closes the contour.
        for (int k = 1; k <= n; k++)
        {
            int i = (first + k) % n;
            var p = P(i);
            if (On(i))
            {
                if (control is { } c) Quad(current, c, p, edges, flatness);
                else edges.Add(new Edge(current, p));
                current = p;
                control = null;
            }
            else if (control is { } c)
            {
                // Two control points in a row imply an on-curve point halfway between them, so
                // this curve ends there and the next one starts there.
                var mid = (c + p) * 0.5f;
                Quad(current, c, mid, edges, flatness);
                current = mid;
                control = p;
            }
            else
            {
                control = p;
            }
        }
        if (control is { } last) Quad(current, last, startPoint, edges, flatness);
        else if (current != startPoint) edges.Add(new Edge(current, startPoint));
    }

    private static void Quad(Vector2 a, Vector2 c, Vector2 b, List<Edge> edges, float flatness)
    {
        // This is the curve's greatest distance from its chord, and n equal steps divide it by n
        // squared. For (0,0), (50,100), (100,0) it is 50, so a flatness of 2 needs sqrt(25) = 5
        // steps. The cap of 32 takes precedence over the flatness.
        float deviation = (a - 2 * c + b).Length() * 0.25f;
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(deviation / flatness)), 1, 32);
        var prev = a;
        for (int s = 1; s <= steps; s++)
        {
            float t = s / (float)steps, u = 1 - t;
            var p = u * u * a + 2 * u * t * c + t * t * b;
            edges.Add(new Edge(prev, p));
            prev = p;
        }
    }

    private static void AddComposite(TrueTypeFace face, ReadOnlySpan<byte> data, Matrix3x2 transform, List<Edge> edges, float flatness, int depth, ref int visits)
    {
        int at = 10;
        // Each pass reads one component: flags, glyph index, offsets, then an optional scale. A
        // truncated record ends the loop but keeps the components already added.
        while (at + 4 <= data.Length)
        {
            ushort flags = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            at += 4;
            float dx, dy;
            if ((flags & 1) != 0)
            {
                if (at + 4 > data.Length) return;
                dx = BinaryPrimitives.ReadInt16BigEndian(data[at..]);
                dy = BinaryPrimitives.ReadInt16BigEndian(data[(at + 2)..]);
                at += 4;
            }
            else
            {
                if (at + 2 > data.Length) return;
                dx = (sbyte)data[at];
                dy = (sbyte)data[at + 1];
                at += 2;
            }
            if ((flags & 2) == 0) dx = dy = 0; // point-matched placement is rare; place at the origin

            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0)
            {
                if (at + 2 > data.Length) return;
                a = d = F2Dot14(data[at..]);
                at += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                if (at + 4 > data.Length) return;
                a = F2Dot14(data[at..]);
                d = F2Dot14(data[(at + 2)..]);
                at += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                if (at + 8 > data.Length) return;
                a = F2Dot14(data[at..]);
                b = F2Dot14(data[(at + 2)..]);
                c = F2Dot14(data[(at + 4)..]);
                d = F2Dot14(data[(at + 6)..]);
                at += 8;
            }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Row-vector order: the component's own matrix applies first, then its parent's.
            Add(face, glyph, local * transform, edges, flatness, depth + 1, ref visits);
            // Bit 0x20 says another component follows.
            if ((flags & 0x20) == 0 || edges.Count > MaxEdges || visits > MaxVisits) return;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 is 1 and 8192 is 0.5.
    /// </summary>
    private static float F2Dot14(ReadOnlySpan<byte> at) => BinaryPrimitives.ReadInt16BigEndian(at) / 16384f;
}
