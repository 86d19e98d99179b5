using System.Numerics;
using System.Text.Json;

namespace Moonhost.Engine;

/// <summary>
/// A shader by name with named properties (floats, vectors, colours, textures) and a render
/// queue. The shader is looked up when needed, so a material can load before its shader and
/// reports a missing shader instead of failing. Stored as JSON:
/// <code>{ "shader": "UI/Blur", "renderQueue": 3000, "floats": { "_Size": 2 },
///   "colors": { "_Color": [1, 1, 1, 0.5] }, "vectors": { "_Dir": [0, 1, 0, 0] },
///   "textures": { "_MainTex": "Assets/UI/bg.png" } }</code>
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private int? renderQueue;

    public Material(string name, string shaderName)
        : base(name)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    public Material(Shader shader)
        : this(shader.Name, shader.Name)
    {
    }

    /// <summary>A copy with the same shader and properties, for per-object changes.</summary>
    public Material(Material source)
        : this(source.Name, source.ShaderName)
    {
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        renderQueue = source.renderQueue;
    }

    public string ShaderName { get; set; }

    /// <summary>The shader, or null while it is missing.</summary>
    public Shader? Shader => ShaderRegistry.Find(ShaderName);

    public int RenderQueue
    {
        get => renderQueue ?? Shader?.RenderQueue ?? Engine.Shader.DefaultRenderQueue;
        set => renderQueue = value;
    }

    public int PassCount => Shader?.PassCount ?? 0;

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => floats[name] = value;

    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetColor(string name, Color value) => colors[name] = value;

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public IEnumerable<string> FloatNames => floats.Keys;

    public IEnumerable<string> TextureNames => textures.Keys;

    public static Material Parse(string name, string json, IAssetResolver? assets)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var m = new Material(name, root.GetProperty("shader").GetString() ?? "");
            if (root.TryGetProperty("renderQueue", out var q)) m.RenderQueue = q.GetInt32();
            if (root.TryGetProperty("floats", out var fl))
                foreach (var p in fl.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("vectors", out var ve))
                foreach (var p in ve.EnumerateObject()) m.SetVector(p.Name, Vector(p.Value));
            if (root.TryGetProperty("colors", out var co))
                foreach (var p in co.EnumerateObject()) m.SetColor(p.Name, Color.FromVector4(Vector(p.Value, 1f)));
            if (root.TryGetProperty("textures", out var te))
            {
                foreach (var p in te.EnumerateObject())
                {
                    var address = p.Value.GetString();
                    var texture = string.IsNullOrEmpty(address) ? null : assets?.Resolve(address, typeof(Texture)) as Texture;
                    if (!string.IsNullOrEmpty(address) && texture is null)
                        EngineConsole.LogWarning($"material {name}: texture {address} not found");
                    m.SetTexture(p.Name, texture);
                }
            }
            return m;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"material {name}: {e.Message}", e);
        }
    }

    private static Vector4 Vector(JsonElement e, float w = 0f)
    {
        var n = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (n.Length is < 2 or > 4) throw new FormatException("a vector has 2 to 4 numbers");
        return new Vector4(n[0], n[1], n.Length > 2 ? n[2] : 0f, n.Length > 3 ? n[3] : w);
    }
}
