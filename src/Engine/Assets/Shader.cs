namespace Moonhost.Engine;

/// <summary>
/// A shader by name with its GLSL sources; the window backend compiles them. Stored as text:
/// <code>
/// name: UI/Blur
/// queue: 3000
/// --- vertex
/// …GLSL…
/// --- fragment
/// …GLSL…
/// </code>
/// Loading one registers it with <see cref="ShaderRegistry"/>, where materials find it by name.
/// </summary>
public sealed class Shader : Asset
{
    public const int DefaultRenderQueue = 2000;

    public Shader(string name, string vertexSource, string fragmentSource, int renderQueue = DefaultRenderQueue, int passCount = 1)
        : base(name)
    {
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        RenderQueue = renderQueue;
        PassCount = passCount;
    }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public int RenderQueue { get; }

    public int PassCount { get; }

    /// <summary>False once the backend failed to compile it; drawing with it is then skipped.</summary>
    public bool IsSupported { get; internal set; } = true;

    /// <summary>Set by the window backend once compiled.</summary>
    internal object? GpuHandle { get; set; }

    public static Shader Parse(string fallbackName, string text)
    {
        string name = fallbackName;
        int queue = DefaultRenderQueue;
        var sections = new Dictionary<string, System.Text.StringBuilder>(StringComparer.OrdinalIgnoreCase);
        System.Text.StringBuilder? current = null;
        int passes = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (raw.StartsWith("---", StringComparison.Ordinal))
            {
                var section = raw[3..].Trim();
                if (section is not ("vertex" or "fragment")) throw new InvalidDataException($"shader {name}: unknown section '{section}'");
                if (section == "fragment") passes++;
                sections[section] = current = new System.Text.StringBuilder();
                continue;
            }
            if (current is not null)
            {
                current.Append(raw).Append('\n');
                continue;
            }
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int colon = line.IndexOf(':');
            if (colon < 0) throw new InvalidDataException($"shader {name}: expected 'key: value', found '{line}'");
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            switch (key)
            {
                case "name": name = value; break;
                case "queue":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out queue))
                        throw new InvalidDataException($"shader {name}: queue '{value}' is not a number");
                    break;
                default: throw new InvalidDataException($"shader {name}: unknown key '{key}'");
            }
        }
        if (!sections.TryGetValue("vertex", out var vs) || !sections.TryGetValue("fragment", out var fs))
            throw new InvalidDataException($"shader {name}: needs a vertex and a fragment section");
        return new Shader(name, vs.ToString().TrimEnd('\n') + "\n", fs.ToString().TrimEnd('\n') + "\n", queue, passes);
    }
}
