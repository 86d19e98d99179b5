using System.Numerics;
using System.Text.RegularExpressions;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Raylib_cs;
using Material = Moonhost.Engine.Assets.Material;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib.UI;

/// <summary>
/// The GPU programs of UI materials, compiled once per shader from its first pass. The fragment
/// program is wrapped so rect masks fade and stencil writes cut exactly as with the built-in UI
/// shader; the second UI coordinate (0..1 over the element's rect) reaches "vertexTexCoord2"
/// through the batch's normal slot, which UI drawing does not otherwise use: the batch scales
/// normals to unit length, so the coordinate goes in as (u, v, 1) and comes out as xy / z. A program that does
/// not compile is reported once and its material draws with the built-in shader.
/// </summary>
internal sealed unsafe partial class UIMaterialShaders
{
    private const string MaskUniforms = """
        uniform vec4 clipRect;
        uniform vec2 softness;
        uniform float useClip;
        uniform float alphaCut;

        """;

    private const string MaskedMain = """

        void main()
        {
            moonhost_material_main();
            if (useClip > 0.5)
            {
                vec2 inside = min(gl_FragCoord.xy - clipRect.xy, clipRect.zw - gl_FragCoord.xy);
                vec2 fade = clamp(inside / max(softness, vec2(0.0001)), 0.0, 1.0);
                finalColor.a *= fade.x * fade.y;
            }
            if (finalColor.a <= alphaCut) discard;
        }
        """;

    private readonly Dictionary<Assets.Shader, UIMaskUniforms?> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(uint, string), int> _locations = [];

    /// <summary>The program for <paramref name="material"/>'s shader; null for none, or one that did not compile.</summary>
    public UIMaskUniforms? For(Material? material)
    {
        if (material?.Shader is not { PassCount: > 0 } shader) return null;
        if (_programs.TryGetValue(shader, out var known)) return known;
        UIMaskUniforms? program = null;
        var pass = shader.Passes[0];
        string vertex = WrapVertex(pass.VertexSource), fragment = WrapFragment(pass.FragmentSource);
        // The loader puts the default stage in place of one that fails and still links, so each
        // stage is tried on its own first (once per shader: the two trial objects are not kept track of).
        if (Compiles(vertex, VertexStage) && Compiles(fragment, FragmentStage)
            && RL.LoadShaderFromMemory(vertex, fragment) is var compiled && RL.IsShaderValid(compiled))
            program = UIMaskUniforms.Of(compiled);
        else EngineConsole.LogWarning($"the UI material shader {shader.Name} did not compile: its graphics draw with the plain UI shader");
        _programs[shader] = program;
        return program;
    }

    private const int FragmentStage = 0x8B30, VertexStage = 0x8B31;

    private static bool Compiles(string code, int stage)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(code + "\0");
        fixed (byte* p = bytes) return Rlgl.CompileShader((sbyte*)p, stage) != 0;
    }

    /// <summary>Hands the material's numbers, vectors and colours to its program under their own names.</summary>
    public void SetProperties(UIMaskUniforms program, Material material)
    {
        foreach (var name in material.FloatNames)
        {
            float f = material.GetFloat(name);
            if (Location(program, name) is var loc and >= 0) RL.SetShaderValue(program.Shader, loc, &f, ShaderUniformDataType.Float);
        }
        foreach (var name in material.VectorNames)
        {
            var v = material.GetVector(name);
            if (Location(program, name) is var loc and >= 0) RL.SetShaderValue(program.Shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        foreach (var name in material.ColorNames)
        {
            var c = material.GetColor(name);
            var v = new Vector4(c.R, c.G, c.B, c.A);
            if (Location(program, name) is var loc and >= 0) RL.SetShaderValue(program.Shader, loc, &v, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Puts the rect coordinate attribute on the normal slot's attribute name.</summary>
    internal static string WrapVertex(string source) =>
        RectCoordinate().Replace(source, "in vec3 vertexNormal;\n#define vertexTexCoord2 (vertexNormal.xy / vertexNormal.z)", 1);

    /// <summary>Declares the mask uniforms after the version line and runs the material's main inside the masked one.</summary>
    internal static string WrapFragment(string source)
    {
        var renamed = MainFunction().Replace(source, "void moonhost_material_main()", 1);
        var version = VersionLine().Match(renamed);
        int at = version.Success ? version.Index + version.Length : 0;
        return renamed[..at] + MaskUniforms + renamed[at..] + MaskedMain;
    }

    private int Location(UIMaskUniforms program, string name)
    {
        var key = (program.Shader.Id, name);
        if (!_locations.TryGetValue(key, out int loc)) _locations[key] = loc = RL.GetShaderLocation(program.Shader, name);
        return loc;
    }

    [GeneratedRegex(@"void\s+main\s*\(\s*(void)?\s*\)")]
    private static partial Regex MainFunction();

    [GeneratedRegex(@"^\s*#version[^\n]*\n")]
    private static partial Regex VersionLine();

    [GeneratedRegex(@"in\s+vec2\s+vertexTexCoord2\s*;")]
    private static partial Regex RectCoordinate();
}
