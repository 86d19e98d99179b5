/*
 * Copies a material's floats, vectors, colours and textures, then those of a property block, into
 * three new dictionaries, so a value set later on either one leaves the record unchanged. Of does
 * the copying and hands the result to the private constructor. The block is written second, so its
 * value wins where both hold the same name.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Rendering;

namespace Moonhost.Engine.World;

/// <summary>The values a material (and a renderer's own block) held when a recorded call was made.</summary>
public sealed class RecordedValues
{
    private RecordedValues(Dictionary<string, float> floats, Dictionary<string, Vector4> vectors, Dictionary<string, ITexture?> textures)
    {
        Floats = floats;
        Vectors = vectors;
        Textures = textures;
    }

    public IReadOnlyDictionary<string, float> Floats { get; }

    /// <summary>Vectors and colours, a colour as (r, g, b, a).</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors { get; }

    /// <summary>
    /// Holds references, so a texture's contents may have changed since the call.
    /// </summary>
    public IReadOnlyDictionary<string, ITexture?> Textures { get; }

    /// <summary>
    /// Either argument may be null; with both null the three dictionaries are empty.
    /// </summary>
    internal static RecordedValues Of(Material? material, PropertyBlock? block)
    {
        var floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        var textures = new Dictionary<string, ITexture?>(StringComparer.Ordinal);
        if (material is not null)
        {
            foreach (var (k, v) in material.FloatValues) floats[k] = v;
            foreach (var (k, v) in material.VectorValues) vectors[k] = v;
            // Colours go in after vectors, so a colour replaces a vector of the same name.
            foreach (var (k, v) in material.ColorValues) vectors[k] = v.ToVector4();
            foreach (var (k, v) in material.TextureValues) textures[k] = v;
        }
        if (block is not null)
        {
            foreach (var (k, v) in block.Floats) floats[k] = v;
            foreach (var (k, v) in block.Vectors) vectors[k] = v;
            foreach (var (k, v) in block.Textures) textures[k] = v;
        }
        return new RecordedValues(floats, vectors, textures);
    }
}
