using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.World;
using Raylib_cs;
using Material = Moonhost.Engine.Assets.Material;
using RL = Raylib_cs.Raylib;
using Shader = Moonhost.Engine.Assets.Shader;

namespace Moonhost.Engine.Raylib.World;

/// <summary>
/// Shader passes compiled into Raylib shaders, each with a Raylib material to draw meshes with
/// and its uniform locations by name. A pass that does not compile is marked unsupported and
/// reported once; it is then skipped.
/// </summary>
internal sealed class GpuProgram
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    private GpuProgram(Raylib_cs.Shader shader, Raylib_cs.Material material)
    {
        Shader = shader;
        Material = material;
    }

    public Raylib_cs.Shader Shader { get; }

    public Raylib_cs.Material Material { get; }

    private int Generation { get; } = GpuContext.Generation;

    /// <summary>The location of a uniform, or -1 when the shader has none of that name.</summary>
    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var at))
        {
            at = RL.GetShaderLocation(Shader, name);
            _locations[name] = at;
        }
        return at;
    }

    /// <summary>The compiled pass, or null when it cannot be.</summary>
    public static GpuProgram? Of(ShaderPass pass, string shaderName)
    {
        if (pass.GpuHandle is GpuProgram ready && ready.Generation == GpuContext.Generation) return ready;
        if (!pass.IsSupported) return null;
        var shader = RL.LoadShaderFromMemory(pass.VertexSource, pass.FragmentSource);
        if (!RL.IsShaderValid(shader))
        {
            pass.IsSupported = false;
            EngineConsole.LogWarning($"shader {shaderName} pass '{pass.Name}' did not compile; what uses it is not drawn");
            return null;
        }
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        var program = new GpuProgram(shader, material);
        pass.GpuHandle = program;
        return program;
    }
}
