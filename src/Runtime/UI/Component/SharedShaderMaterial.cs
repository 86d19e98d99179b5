using Log;
using Moonhost.Engine.Assets;

namespace Script.UI.Component;

/// <summary>One material made from a named shader on first use and shared by every graphic that takes it; none while the shader is missing.</summary>
internal sealed class SharedShaderMaterial(string shaderName, string missingLog)
{
    private Material? _material;

    public Material? Get()
    {
        if (_material is { IsDestroyed: false }) return _material;
        var shader = ShaderRegistry.Find(shaderName);
        if (shader is null)
        {
            D.Log(missingLog);
            return null;
        }
        return _material = new Material(shader) { Name = shaderName };
    }
}
