using System.Numerics;

namespace Moonhost.Engine.UI.Fonts;

/// <summary>
/// Renders a glyph's edges into an 8-bit coverage bitmap with exact area anti-aliasing: each
/// edge adds its signed area to the cells it crosses, and a running sum along each row turns
/// those into coverage (non-zero fill for well-formed outlines).
/// </summary>
internal sealed class GlyphRasterizer
{
    private float[] _accumulation = [];

    /// <summary>
    /// Rasterises <paramref name="edges"/> (in pixels, y up, already offset so the bitmap starts
    /// at 0,0) into <paramref name="coverage"/>, rows from top to bottom.
    /// </summary>
    public void Rasterize(List<Edge> edges, int width, int height, Span<byte> coverage)
    {
        int size = width * height + 2;
        if (_accumulation.Length < size) _accumulation = new float[size];
        Array.Clear(_accumulation, 0, size);
        foreach (var e in edges)
        {
            // Bitmap rows run top to bottom.
            DrawLine(new Vector2(e.A.X, height - e.A.Y), new Vector2(e.B.X, height - e.B.Y), width, height);
        }
        float sum = 0;
        for (int i = 0; i < width * height; i++)
        {
            sum += _accumulation[i];
            coverage[i] = (byte)MathF.Min(255f, MathF.Abs(sum) * 255f + 0.5f);
        }
    }

    private void DrawLine(Vector2 p0, Vector2 p1, int width, int height)
    {
        if (p0.Y == p1.Y) return;
        float dir = 1;
        if (p0.Y > p1.Y)
        {
            (p0, p1) = (p1, p0);
            dir = -1;
        }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        float y0 = p0.Y;
        if (y0 < 0)
        {
            x -= y0 * dxdy;
            y0 = 0;
        }
        float y1 = MathF.Min(p1.Y, height);
        for (int y = (int)y0; y < y1; y++)
        {
            int row = y * width;
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float xa = Math.Clamp(MathF.Min(x, xNext), 0, width - 1e-3f);
            float xb = Math.Clamp(MathF.Max(x, xNext), 0, width - 1e-3f);
            float xaFloor = MathF.Floor(xa);
            int xai = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int xbi = (int)xbCeil;
            if (xbi <= xai + 1)
            {
                float xmf = 0.5f * (xa + xb) - xaFloor;
                Add(row + xai, d - d * xmf);
                Add(row + xai + 1, d * xmf);
            }
            else
            {
                float s = 1f / (xb - xa);
                float xaf = xa - xaFloor;
                float a0 = 0.5f * s * (1 - xaf) * (1 - xaf);
                float xbf = xb - xbCeil + 1;
                float am = 0.5f * s * xbf * xbf;
                Add(row + xai, d * a0);
                if (xbi == xai + 2)
                {
                    Add(row + xai + 1, d * (1 - a0 - am));
                }
                else
                {
                    float a1 = s * (1.5f - xaf);
                    Add(row + xai + 1, d * (a1 - a0));
                    for (int xi = xai + 2; xi < xbi - 1; xi++) Add(row + xi, d * s);
                    float a2 = a1 + (xbi - xai - 3) * s;
                    Add(row + xbi - 1, d * (1 - a2 - am));
                }
                Add(row + xbi, d * am);
            }
            x = xNext;
        }
    }

    private void Add(int index, float value)
    {
        if ((uint)index < (uint)_accumulation.Length) _accumulation[index] += value;
    }
}
