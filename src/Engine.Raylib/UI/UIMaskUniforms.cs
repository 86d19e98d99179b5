/*
 * Looks up the four mask uniforms of a compiled shader by name once, so that every later change of
 * draw state can write them through the stored locations.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib.UI;

/// <summary>A compiled UI shader and where its mask uniforms live: the built-in one and every material's share them.</summary>
internal readonly unsafe record struct UIMaskUniforms(Raylib_cs.Shader Shader, int Clip, int Softness, int UseClip, int AlphaCut)
{
    public static UIMaskUniforms Of(Raylib_cs.Shader shader) => new(
        shader,
        RL.GetShaderLocation(shader, "clipRect"),
        RL.GetShaderLocation(shader, "softness"),
        RL.GetShaderLocation(shader, "useClip"),
        RL.GetShaderLocation(shader, "alphaCut"));

    /// <summary>
    /// The clip vector holds the left, bottom, right and top edges, not a size. The arguments are
    /// by-value locals, so their addresses can be taken without pinning.
    /// </summary>
    public void Set(Vector4 clip, Vector2 softness, float useClip, float alphaCut)
    {
        RL.SetShaderValue(Shader, Clip, &clip, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(Shader, Softness, &softness, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(Shader, UseClip, &useClip, ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, AlphaCut, &alphaCut, ShaderUniformDataType.Float);
    }
}
