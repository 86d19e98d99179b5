using System.Numerics;
using Moonhost.Engine.UI;

namespace Moonhost.Engine.World;

/// <summary>One entry of a camera's draw list: a material slot of a renderer, or a canvas's share of the UI.</summary>
internal struct DrawItem
{
    public Renderer? Renderer;
    public Mesh? Mesh;
    public Matrix4x4 Model;
    public int SubMesh;
    public Material? Material;
    public Shader? Shader;
    public ITexture? MainTexture;
    public LightSet Lights;
    public Canvas? Canvas;
    public int FirstCall;
    public int CallCount;
}
