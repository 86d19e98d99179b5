using System.Reflection;
using Moonhost.Engine.Assets;

namespace Rendering;

/// <summary>
/// The shaders the rendering effects ship with, registered by name on first use so a loaded
/// shader of the same name can still take their place: the bloom passes, grading, radial and
/// screen blur, the shadow caster and receiver, the projector's caster and receiver, and the
/// reflecting surface.
/// </summary>
public static class RenderingShaders
{
    public const string Bloom = "Rendering/Bloom";
    public const string ColorGrading = "Rendering/ColorGrading";
    public const string RadialBlur = "Rendering/RadialBlur";
    public const string ScreenBlur = "Rendering/ScreenBlur";
    public const string ShadowCaster = "Rendering/ShadowCaster";
    public const string ShadowReceiver = "Rendering/ShadowReceiver";
    public const string ProjectorCaster = "ProjectorShadow/ShadowCaster";
    public const string ProjectorReceiver = "ProjectorShadow/Receiver";
    public const string Reflective = "Rendering/Reflective";

    private static readonly string[] Files =
        ["Bloom", "ColorGrading", "RadialBlur", "ScreenBlur", "ShadowCaster", "ShadowReceiver", "ProjectorCaster", "ProjectorReceiver", "Reflective"];

    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>The shader of that name: a loaded one, else ours; null when neither exists.</summary>
    public static Shader? Find(string name)
    {
        _ = Registered.Value;
        return ShaderRegistry.Find(name);
    }

    private static bool RegisterAll()
    {
        foreach (var file in Files)
        {
            var shader = Shader.Parse(file, Read(file));
            if (ShaderRegistry.Find(shader.Name) is null) ShaderRegistry.Register(shader);
        }
        return true;
    }

    private static string Read(string file)
    {
        var name = $"Moonhost.Runtime.Rendering.Shaders.{file}.shader";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the runtime was built without {name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
