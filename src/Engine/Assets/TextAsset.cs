using System.Text;

namespace Moonhost.Engine.Assets;

/// <summary>Bytes with a UTF-8 reading: scripts, schema texts, tables, the DC record.</summary>
public sealed class TextAsset : Asset
{
    /// <summary>The asset type number of text assets in bundles.</summary>
    public const int TypeNumber = 8;

    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string name, string text)
        : this(name, new UTF8Encoding(false).GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        _text = text;
    }

    /// <summary>The raw bytes, without copying; callers that keep or change them use <see cref="Bytes"/>.</summary>
    public ReadOnlyMemory<byte> Data => _bytes;

    /// <summary>A copy of the raw bytes that the caller owns.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public int Length => _bytes.Length;

    /// <summary>The bytes read as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(
        _bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? _bytes.AsSpan(3) : _bytes);

    public override string ToString() => Text;
}
