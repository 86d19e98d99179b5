using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Raylib.UI;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib.World;

/// <summary>
/// Hands a material's properties (over the loop's global values, under the renderer's own) to its compiled pass: floats, vectors and colours as uniforms
/// of their names, "_Color" white unless set, and textures other than the main one bound to
/// their own slots from <c>firstSlot</c> on (up to six).
/// </summary>
internal static class MaterialUniforms
{
    private const int MaxTextures = 6;

    /// <summary>
    /// Sets the uniforms: the loop's global values first, then the material's, then the
    /// renderer's own block, so the nearer one wins a name. Returns how many extra texture
    /// slots it bound.
    /// </summary>
    public static int Apply(GpuProgram program, Moonhost.Engine.Assets.Material material, int firstSlot, PropertyBlock? block = null)
    {
        var slot = 0;
        if (EngineLoop.CurrentOrNull is { } loop)
        {
            var globals = WorldState.Of(loop).Globals;
            foreach (var (name, value) in globals.Floats) RaylibRenderDevice.Uniform(program, name, value);
            foreach (var (name, value) in globals.Vectors) RaylibRenderDevice.Uniform(program, name, value);
            foreach (var (name, value) in globals.Matrices)
            {
                var at = program.Location(name);
                if (at >= 0) RL.SetShaderValueMatrix(program.Shader, at, Matrix4x4.Transpose(value));
            }
            foreach (var (name, texture) in globals.Textures) Bind(program, name, texture, firstSlot, ref slot);
        }
        RaylibRenderDevice.Uniform(program, Moonhost.Engine.Assets.Material.ColorName, material.Color.ToVector4());
        foreach (var (name, value) in material.FloatValues) RaylibRenderDevice.Uniform(program, name, value);
        foreach (var (name, value) in material.VectorValues) RaylibRenderDevice.Uniform(program, name, value);
        foreach (var (name, value) in material.ColorValues) RaylibRenderDevice.Uniform(program, name, value.ToVector4());
        foreach (var (name, texture) in material.TextureValues) Bind(program, name, texture, firstSlot, ref slot);
        if (block is not null)
        {
            foreach (var (name, value) in block.Floats) RaylibRenderDevice.Uniform(program, name, value);
            foreach (var (name, value) in block.Vectors) RaylibRenderDevice.Uniform(program, name, value);
            foreach (var (name, texture) in block.Textures) Bind(program, name, texture, firstSlot, ref slot);
        }
        Rlgl.ActiveTextureSlot(0);
        return slot;
    }

    private static void Bind(GpuProgram program, string name, ITexture? texture, int firstSlot, ref int slot)
    {
        if (name == Moonhost.Engine.Assets.Material.MainTextureName || slot == MaxTextures) return;
        var at = program.Location(name);
        if (at < 0) return;
        var unit = firstSlot + slot++;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(GpuTextures.Sampled(texture).Id);
        RL.SetShaderValue(program.Shader, at, unit, ShaderUniformDataType.Sampler2D);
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
