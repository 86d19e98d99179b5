using System.Reflection;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>
/// The shaders the engine ships, found by name like loaded ones (a loaded shader of the same
/// name wins): "World/Lit" (ambient, lightmap, up to four lights, fog), "World/Unlit",
/// "World/Sprite", "World/Line", "World/Particle" and "World/Antialiasing" (the final smoothing
/// passes of a post-process layer); for UI graphics "Custom/UIGray" (luminance) and
/// "Custom/UISquareToCircular" (the circle inscribed in the element's rect). What the backend gives every shader:
/// attributes vertexPosition, vertexTexCoord, vertexTexCoord2, vertexNormal, vertexColor;
/// matrices mvp, matModel, matNormal; texture0 the main texture ("_MainTex"), texture1 the
/// lightmap; u_ambientSky, u_ambientEquator, u_ambientGround; u_lightCount and per light
/// u_lightPosition (w 0: xyz the direction it shines; w 1: its position), u_lightColor (a: range),
/// u_lightSpot (xyz direction, w the cone's cosine, -1 without one); u_fogColor, u_fogParams
/// (mode, density, start, end; mode 0 is no fog); u_viewPosition; u_lightmapST, u_useLightmap.
/// Material properties arrive under their own names. Texture coordinates have v = 0 at the
/// bottom of the picture, for textures and render textures alike.
/// </summary>
public static class BuiltinShaders
{
    public const string Lit = "World/Lit";
    public const string Unlit = "World/Unlit";
    public const string Sprite = "World/Sprite";
    public const string Line = "World/Line";
    public const string Particle = "World/Particle";
    public const string Antialiasing = "World/Antialiasing";
    public const string UIGray = "Custom/UIGray";
    public const string UISquareToCircular = "Custom/UISquareToCircular";

    private static readonly Lazy<Dictionary<string, Shader>> Shaders = new(Load);

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (!name.StartsWith("World/", StringComparison.Ordinal) && !name.StartsWith("Custom/", StringComparison.Ordinal)) return null;
        return Shaders.Value.TryGetValue(name, out var shader) && !shader.IsDestroyed ? shader : null;
    }

    private static Dictionary<string, Shader> Load()
    {
        var shaders = new Dictionary<string, Shader>(StringComparer.Ordinal);
        foreach (var file in new[] { "Lit", "Unlit", "Sprite", "Antialiasing", "UIGray", "UISquareToCircular" })
        {
            var shader = Shader.Parse(file, Read(file));
            shaders[shader.Name] = shader;
        }
        // Lines and particles draw as sprites do; they keep names of their own so they can part ways.
        var sprite = shaders[Sprite];
        shaders[Line] = new Shader(Line, [.. sprite.Passes], sprite.RenderQueue);
        shaders[Particle] = new Shader(Particle, [.. sprite.Passes], sprite.RenderQueue);
        return shaders;
    }

    private static string Read(string file)
    {
        var name = $"Moonhost.Engine.World.Shaders.{file}.shader";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the engine was built without {name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
