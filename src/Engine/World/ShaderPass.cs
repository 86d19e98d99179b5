namespace Moonhost.Engine.World;

/// <summary>One pass of a shader: its name (may be empty), its GLSL sources and its render state.</summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string vertexSource, string fragmentSource, BlendMode blend = BlendMode.Off,
        bool depthWrite = true, bool depthTest = true, CullMode cull = CullMode.Back)
    {
        Name = name ?? "";
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Blend = blend;
        DepthWrite = depthWrite;
        DepthTest = depthTest;
        Cull = cull;
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public BlendMode Blend { get; }

    public bool DepthWrite { get; }

    public bool DepthTest { get; }

    public CullMode Cull { get; }

    /// <summary>False once the backend failed to compile it; it is then skipped.</summary>
    public bool IsSupported { get; internal set; } = true;

    /// <summary>Set by the window backend once compiled.</summary>
    internal object? GpuHandle { get; set; }
}
