using System.Numerics;
using System.Text.Json;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Assets;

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
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _disabledPasses = new(StringComparer.Ordinal);
    private int? _renderQueue;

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
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        _disabledPasses.UnionWith(source._disabledPasses);
        _renderQueue = source._renderQueue;
    }

    public string ShaderName { get; set; }

    private Shader? _shader;
    private string? _shaderFor;
    private int _shaderVersion = -1;

    /// <summary>The shader, or null while it is missing. Looked up again only when the registry or the name changed.</summary>
    public Shader? Shader
    {
        get
        {
            var version = ShaderRegistry.Version;
            if (version != _shaderVersion || !ReferenceEquals(_shaderFor, ShaderName) || _shader is { IsDestroyed: true })
            {
                _shader = ShaderRegistry.Find(ShaderName);
                _shaderFor = ShaderName;
                _shaderVersion = version;
            }
            return _shader;
        }
    }

    public int RenderQueue
    {
        get => _renderQueue ?? Shader?.RenderQueue ?? Moonhost.Engine.Assets.Shader.DefaultRenderQueue;
        set => _renderQueue = value;
    }

    public int PassCount => Shader?.PassCount ?? 0;

    /// <summary>The queue, given the shader already looked up.</summary>
    internal int QueueWith(Shader? shader) => _renderQueue ?? shader?.RenderQueue ?? Moonhost.Engine.Assets.Shader.DefaultRenderQueue;

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => _floats[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The texture of that name; null when there is none or it is a render texture.</summary>
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name) as Texture;

    /// <summary>The texture or render texture of that name.</summary>
    public ITexture? GetTextureSource(string name) => _textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public void SetTexture(string name, RenderTexture? value) => _textures[name] = value;

    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    /// <summary>The "_Color" property; white until set.</summary>
    public Color Color
    {
        get => _colors.TryGetValue(ColorName, out var c) ? c : Color.White;
        set => _colors[ColorName] = value;
    }

    /// <summary>Turns a pass off (or back on) by its name; passes are on unless turned off.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (enabled) _disabledPasses.Remove(passName);
        else _disabledPasses.Add(passName);
    }

    public bool GetShaderPassEnabled(string passName) => !_disabledPasses.Contains(passName);

    /// <summary>Whether the shader's pass at <paramref name="pass"/> draws.</summary>
    public bool IsPassEnabled(int pass) =>
        _disabledPasses.Count == 0 || Shader is not { } s || (uint)pass >= (uint)s.PassCount || !_disabledPasses.Contains(s.Passes[pass].Name);

    /// <summary>The index of the shader's pass of that name, or -1 (also while the shader is missing).</summary>
    public int FindPass(string passName) => Shader?.FindPass(passName) ?? -1;

    public string GetPassName(int pass) => Shader is { } s && (uint)pass < (uint)s.PassCount ? s.Passes[pass].Name : "";

    public IEnumerable<string> VectorNames => _vectors.Keys;

    public IEnumerable<string> ColorNames => _colors.Keys;

    public IEnumerable<string> FloatNames => _floats.Keys;

    public IEnumerable<string> TextureNames => _textures.Keys;

    /// <summary>Every texture property with its value, for the backend to bind.</summary>
    internal IEnumerable<KeyValuePair<string, ITexture?>> TextureValues => _textures;

    internal IEnumerable<KeyValuePair<string, float>> FloatValues => _floats;

    internal IEnumerable<KeyValuePair<string, Vector4>> VectorValues => _vectors;

    internal IEnumerable<KeyValuePair<string, Color>> ColorValues => _colors;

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
                    // The build checks a material with nothing to resolve against; only a load can miss a texture.
                    if (assets is not null && !string.IsNullOrEmpty(address) && texture is null)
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

    /// <summary>The asset addresses of the textures a stored material names, for the build's dependency list.</summary>
    internal static IEnumerable<string> TextureAddresses(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("textures", out var te)) return [];
        return te.EnumerateObject().Select(p => p.Value.GetString()).Where(a => !string.IsNullOrEmpty(a)).Select(a => a!).ToList();
    }

    private static Vector4 Vector(JsonElement e, float w = 0f)
    {
        var n = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (n.Length is < 2 or > 4) throw new FormatException("a vector has 2 to 4 numbers");
        return new Vector4(n[0], n[1], n.Length > 2 ? n[2] : 0f, n.Length > 3 ? n[3] : w);
    }
}
