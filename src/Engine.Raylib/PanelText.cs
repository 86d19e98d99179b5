using System.Numerics;
using Moonhost.Engine.Raylib.UI;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Fonts;
using Moonhost.Engine.UI.Typography;
using Raylib_cs;
using Color = Moonhost.Engine.Assets.Color;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// Text the window backend draws itself (the page panel's), laid out and rasterised by the
/// engine's own text, so it reads like the game's and shows any character the engine's fonts
/// have. Without a usable font on the system it falls back to Raylib's built-in one.
/// </summary>
internal sealed class PanelText
{
    private readonly List<StyledChar> _chars = [];
    private readonly List<string> _links = [];
    private readonly TextLayout _layout = new();
    private readonly VertexHelper _mesh = new();
    private UIVertex[] _vertices = new UIVertex[256];
    private int[] _indices = new int[384];

    /// <summary>
    /// Draws <paramref name="text"/> (plain, no tags) inside <paramref name="box"/> (window pixels,
    /// origin top-left): wrapped at its width, or on one line cut off at its edges.
    /// </summary>
    public void Draw(string text, Rectangle box, int size, Raylib_cs.Color color, TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true)
    {
        if (FontFallback.DefaultFont is not { } font)
        {
            RL.DrawText(text, (int)box.X, (int)box.Y, size, color);
            return;
        }

        RichTextParser.Parse(text, richText: false, size, FontStyle.Normal, _chars, _links);
        var settings = new TextSettings(font, size, 1f, alignment, wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow,
            new Vector2(box.Width, box.Height));
        TextGenerator.Generate(_chars, settings, _layout);

        int screenHeight = RL.GetScreenHeight();
        _mesh.Clear();
        var tint = new Color(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        Text.AddGlyphQuads(_mesh, _layout, new Vector2(box.X, screenHeight - box.Y), 1f, tint);
        int vertexCount = Copy(_mesh.Vertices, ref _vertices);
        int indexCount = Copy(_mesh.Indices, ref _indices);
        uint atlas = GpuTextures.Get(FontAtlas.Shared.Texture).Id;

        // Flipped into the window's y-down, the glyph quads wind the other way round.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (!wrap)
            RL.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        RaylibUIRenderer.DrawTriangles(atlas, _vertices.AsSpan(0, vertexCount), _indices.AsSpan(0, indexCount), screenHeight);
        if (!wrap)
            RL.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static int Copy<T>(IReadOnlyList<T> source, ref T[] target)
    {
        if (target.Length < source.Count)
            target = new T[Math.Max(source.Count, target.Length * 2)];
        for (int i = 0; i < source.Count; i++)
            target[i] = source[i];
        return source.Count;
    }
}
