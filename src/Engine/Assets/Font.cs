namespace Moonhost.Engine.Assets;

/// <summary>
/// A TrueType font: the file's bytes (the window backend rasterises from them) and its metrics,
/// which work headless so text can be measured and laid out without a GPU.
/// </summary>
public sealed class Font : Asset
{
    private readonly byte[] _data;

    public Font(string name, byte[] data)
        : base(name)
    {
        this._data = data ?? throw new ArgumentNullException(nameof(data));
        Face = new TrueTypeFace(data);
    }

    public TrueTypeFace Face { get; }

    public ReadOnlySpan<byte> Data => _data;

    /// <summary>Set by the window backend once it has built glyphs from the data.</summary>
    internal object? GpuHandle { get; set; }

    public bool HasCharacter(int codePoint) => Face.GetGlyphIndex(codePoint) != 0;

    private float Scale(float size) => size / Face.UnitsPerEm;

    public float Ascent(float size) => Face.Ascender * Scale(size);

    public float Descent(float size) => -Face.Descender * Scale(size);

    public float LineHeight(float size) => Face.LineHeight * Scale(size);

    public float Advance(int codePoint, float size) => Face.GetCharMetrics(codePoint).Advance * Scale(size);

    /// <summary>Width of a single line of text at the given size, without kerning.</summary>
    public float MeasureWidth(string text, float size)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            width += Advance(cp, size);
        }
        return width;
    }
}
