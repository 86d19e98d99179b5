using Moonhost.Engine.World;

namespace Moonhost.Engine.Assets;

/// <summary>
/// A shader by name: one or more passes, each with its name, its GLSL sources and its render
/// state, and the render queue its materials draw in unless they say otherwise. The window
/// backend compiles the passes. Stored as text (see <see cref="ShaderText"/>); loading one
/// registers it with <see cref="ShaderRegistry"/>, where materials find it by name.
/// </summary>
public sealed class Shader : Asset
{
    public const int DefaultRenderQueue = 2000;

    private readonly ShaderPass[] _passes;

    /// <summary>A shader of <paramref name="passCount"/> unnamed passes with the same sources.</summary>
    public Shader(string name, string vertexSource, string fragmentSource, int renderQueue = DefaultRenderQueue, int passCount = 1)
        : this(name, Enumerable.Range(0, Math.Max(1, passCount)).Select(_ => new ShaderPass("", vertexSource, fragmentSource)).ToList(), renderQueue)
    {
    }

    public Shader(string name, IReadOnlyList<ShaderPass> passes, int renderQueue = DefaultRenderQueue,
        IReadOnlyDictionary<string, string>? tags = null)
        : base(name)
    {
        Tags = tags is null ? Empty : new Dictionary<string, string>(tags, StringComparer.Ordinal);
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0) throw new ArgumentException("a shader has at least one pass", nameof(passes));
        _passes = [.. passes];
        RenderQueue = renderQueue;
    }

    private static readonly Dictionary<string, string> Empty = new(StringComparer.Ordinal);

    public IReadOnlyList<ShaderPass> Passes => _passes;

    /// <summary>Named labels ("RenderType" = "Opaque") that replacement drawing matches on.</summary>
    public IReadOnlyDictionary<string, string> Tags { get; }

    /// <summary>The value of a tag, or "" when the shader has none.</summary>
    public string GetTag(string key) => Tags.GetValueOrDefault(key, "");

    public string VertexSource => _passes[0].VertexSource;

    public string FragmentSource => _passes[0].FragmentSource;

    public int RenderQueue { get; }

    public int PassCount => _passes.Length;

    /// <summary>False once the backend failed to compile any pass.</summary>
    public bool IsSupported
    {
        get
        {
            foreach (var p in _passes)
            {
                if (!p.IsSupported) return false;
            }
            return true;
        }
        internal set
        {
            foreach (var p in _passes) p.IsSupported = value;
        }
    }

    /// <summary>The index of the pass of that name, or -1.</summary>
    public int FindPass(string name)
    {
        for (var i = 0; i < _passes.Length; i++)
        {
            if (string.Equals(_passes[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public static Shader Parse(string fallbackName, string text)
    {
        var (name, queue, passes, tags) = ShaderText.Parse(fallbackName, text);
        return new Shader(name, passes, queue, tags);
    }
}
