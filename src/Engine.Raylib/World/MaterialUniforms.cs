using Moonhost.Engine.Raylib.UI;
using Moonhost.Engine.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib.World;

/// <summary>
/// Hands a material's properties to its compiled pass: floats, vectors and colours as uniforms
/// of their names, "_Color" white unless set, and textures other than the main one bound to
/// their own slots from <c>firstSlot</c> on (up to four).
/// </summary>
internal static class MaterialUniforms
{
    private const int MaxTextures = 4;

    /// <summary>Sets the uniforms; returns how many extra texture slots it bound.</summary>
    public static int Apply(GpuProgram program, Moonhost.Engine.Assets.Material material, int firstSlot)
    {
        RaylibRenderDevice.Uniform(program, Moonhost.Engine.Assets.Material.ColorName, material.Color.ToVector4());
        foreach (var (name, value) in material.FloatValues) RaylibRenderDevice.Uniform(program, name, value);
        foreach (var (name, value) in material.VectorValues) RaylibRenderDevice.Uniform(program, name, value);
        foreach (var (name, value) in material.ColorValues) RaylibRenderDevice.Uniform(program, name, value.ToVector4());
        var slot = 0;
        foreach (var (name, texture) in material.TextureValues)
        {
            if (name == Moonhost.Engine.Assets.Material.MainTextureName || slot == MaxTextures) continue;
            var at = program.Location(name);
            if (at < 0) continue;
            var unit = firstSlot + slot++;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(GpuTextures.Sampled(texture).Id);
            RL.SetShaderValue(program.Shader, at, unit, ShaderUniformDataType.Sampler2D);
        }
        Rlgl.ActiveTextureSlot(0);
        return slot;
    }

    public static void Unbind(int count, int firstSlot)
    {
        for (var i = 0; i < count; i++)
        {
            Rlgl.ActiveTextureSlot(firstSlot + i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }
}
