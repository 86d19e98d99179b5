using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// Values one renderer gives its shaders on top of its materials' own, so a shared material
/// can show a different texture on each object without being copied.
/// </summary>
public sealed class PropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public void SetColor(string name, Color value) => _vectors[name] = value.ToVector4();

    public void SetTexture(string name, ITexture? texture) => _textures[name] = texture;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public ITexture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Copies every value of <paramref name="other"/> over this block's.</summary>
    public void CopyFrom(PropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
    }

    internal Dictionary<string, float> Floats => _floats;

    internal Dictionary<string, Vector4> Vectors => _vectors;

    internal Dictionary<string, ITexture?> Textures => _textures;
}
