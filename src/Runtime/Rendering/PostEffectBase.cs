using Moonhost.Engine.Assets;

namespace Rendering;

/// <summary>An effect with one shader whose material is made on first use (and again when the shader changes).</summary>
public abstract class PostEffectBase : PostEffectsBase
{
    public Shader? shader;

    protected Material? _material;

    /// <summary>The built-in shader taken when <see cref="shader"/> is not set.</summary>
    protected abstract string BuiltinShader { get; }

    public Material? Material => _material = CheckShaderAndCreateMaterial(ShaderOr(shader, BuiltinShader), _material);
}
