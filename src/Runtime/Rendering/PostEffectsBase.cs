using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Rendering;

/// <summary>What the image effects share: a material for a shader the device can run, or none, and the size rule of their passes.</summary>
public abstract class PostEffectsBase : Behaviour
{
    private PassSize? _sizes;

    internal PassSize Sizes => _sizes ??= new PassSize(GetType().Name);

    /// <summary>None when the shader is missing or does not run here; the material when it already uses it; else a new one.</summary>
    public Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader is null || !Caps.SupportsShader(shader)) return null;
        if (material is not null && material.Shader == shader) return material;
        return new Material(shader);
    }

    /// <summary>The shader set on the component, else ours of <paramref name="builtin"/>.</summary>
    internal static Shader? ShaderOr(Shader? set, string builtin) => set is { IsDestroyed: false } ? set : RenderingShaders.Find(builtin);

    internal RenderCaps Caps => WorldState.Of(SceneObject.Loop).Caps;
}
