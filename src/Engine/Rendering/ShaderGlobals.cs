/*
 * Keeps four separate tables, one per value type, so one name can hold a texture and a float at
 * once. Setters overwrite the entry under a name, getters fall back to a default when there is
 * none, and the internal properties hand out the tables themselves. Names match by exact case.
 */
using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// Values every shader of the loop reads under their names unless its material or the
/// renderer's value block sets the same name: textures, matrices, floats and vectors.
/// </summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    /// <summary>The current loop's globals.</summary>
    public static ShaderGlobals Current => WorldState.Of(EngineLoop.Current).Globals;

    public void SetTexture(string name, ITexture? texture) => _textures[name] = texture;

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public ITexture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>
    /// An unset name gives the identity, not the all-zero matrix a plain default would give, so
    /// multiplying by it changes nothing.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.GetValueOrDefault(name, Matrix4x4.Identity);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    /// <summary>
    /// True even after SetTexture(name, null), since the key stays; GetTexture returns null both
    /// then and for an unset name.
    /// </summary>
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public bool HasMatrix(string name) => _matrices.ContainsKey(name);

    internal Dictionary<string, ITexture?> Textures => _textures;

    internal Dictionary<string, Matrix4x4> Matrices => _matrices;

    internal Dictionary<string, float> Floats => _floats;

    internal Dictionary<string, Vector4> Vectors => _vectors;
}
