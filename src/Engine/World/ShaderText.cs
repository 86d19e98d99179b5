/*
 * Turns shader text into a name, a render queue, tags and a list of ShaderPass in one walk over
 * the lines. Parse keeps two pieces of state, the open pass and the open source section, and they
 * decide whether a line is GLSL, pass state or a header key. Lines starting with "---" switch that
 * state. A pass gathers in a Pending until Finish checks it and adds the ShaderPass, which happens
 * when the next pass begins and once more at the end. Malformed text throws InvalidDataException.
 */
using System.Globalization;
using System.Text;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>
/// Reads the text form of a shader: header keys (name, queue, any number of tags), then passes. A pass starts with
/// "--- pass NAME" (or with its first source section when it has no name), may set its state
/// (blend, zwrite, ztest, cull), and has a vertex and a fragment section; a pass without a
/// vertex section takes the vertex source of the pass before it.
/// <code>
/// name: World/Lit
/// queue: 2000
/// tag: RenderType=Opaque
/// --- pass Forward
/// blend: off
/// cull: back
/// --- vertex
/// …GLSL…
/// --- fragment
/// …GLSL…
/// </code>
/// </summary>
internal static class ShaderText
{
    public const int MaxPasses = 32;

    public static (string Name, int Queue, List<ShaderPass> Passes, Dictionary<string, string> Tags) Parse(string fallbackName, string text)
    {
        var name = fallbackName;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = Shader.DefaultRenderQueue;
        var passes = new List<ShaderPass>();
        Pending? pass = null;
        StringBuilder? section = null;
        var lineNo = 0;
        // Untrimmed vertex source of the last finished pass. Finish stores it even when it was
        // inherited, so one vertex section can serve a whole run of passes.
        string? lastVertex = null;

        // Closes the open pass, if there is one, and leaves none open, so calling it again does
        // nothing.
        void Finish()
        {
            if (pass is null) return;
            var vertex = pass.Vertex?.ToString() ?? lastVertex;
            if (vertex is null) throw Error(lineNo, $"pass '{pass.Name}' has no vertex section");
            if (pass.Fragment is null) throw Error(lineNo, $"pass '{pass.Name}' has no fragment section");
            // Names are compared case-sensitively, and unnamed passes may repeat.
            if (pass.Name.Length > 0 && passes.Any(p => p.Name == pass.Name)) throw Error(pass.Line, $"two passes are named '{pass.Name}'");
            // Tested before adding, so pass 32 is accepted and pass 33 throws.
            if (passes.Count == MaxPasses) throw Error(pass.Line, $"more than {MaxPasses} passes");
            lastVertex = vertex;
            passes.Add(new ShaderPass(pass.Name, Trimmed(vertex), Trimmed(pass.Fragment.ToString()), pass.Blend, pass.ZWrite, pass.ZTest, pass.Cull));
            pass = null;
        }

        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            // Checked before the section test, so a source line with "---" in its first column is
            // read as a marker; an indented one stays source.
            if (raw.StartsWith("---", StringComparison.Ordinal))
            {
                // Splits at the first space only: "--- pass Shadow Caster" gives "pass" and
                // "Shadow Caster".
                var words = raw[3..].Trim().Split(' ', 2, StringSplitOptions.TrimEntries);
                switch (words[0])
                {
                    case "pass":
                        Finish();
                        pass = new Pending(words.Length > 1 ? words[1] : "", lineNo);
                        // With no section open, the lines that follow are read as the pass's state
                        // keys.
                        section = null;
                        break;
                    case "vertex":
                        // A pass ends with its fragment, so a vertex section after one starts a
                        // new unnamed pass. Within a pass the vertex section must therefore come
                        // first.
                        if (pass is { Fragment: not null }) Finish();
                        pass ??= new Pending("", lineNo);
                        if (pass.Vertex is not null) throw Error(lineNo, "a pass has one vertex section");
                        section = pass.Vertex = new StringBuilder();
                        break;
                    case "fragment":
                        // A second fragment section likewise opens a new unnamed pass, which
                        // reuses the previous vertex source.
                        if (pass is { Fragment: not null }) Finish();
                        pass ??= new Pending("", lineNo);
                        section = pass.Fragment = new StringBuilder();
                        break;
                    default:
                        throw Error(lineNo, $"unknown section '{words[0]}' (pass, vertex, fragment)");
                }
                continue;
            }
            // Source lines are kept whole, before blank lines and "#" comments are skipped, so
            // "#version" and similar directives survive. State keys must precede the first
            // section, or they become source text.
            if (section is not null)
            {
                section.Append(raw).Append('\n');
                continue;
            }
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Only the first colon separates, so a value may contain more of them.
            var colon = line.IndexOf(':');
            if (colon < 0) throw Error(lineNo, $"expected 'key: value', found '{line}'");
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (pass is not null)
            {
                pass.Set(key, value, lineNo);
                continue;
            }
            switch (key)
            {
                case "name": name = value; break;
                case "queue":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out queue))
                        throw Error(lineNo, $"queue '{value}' is not a number");
                    break;
                case "tag":
                    var eq = value.IndexOf('=');
                    // Rejects a missing "=" and an empty key. "A=B=C" stores "B=C" under "A", and
                    // a repeated key keeps its last value.
                    if (eq <= 0) throw Error(lineNo, $"a tag is 'Key=Value', not '{value}'");
                    tags[value[..eq].Trim()] = value[(eq + 1)..].Trim();
                    break;
                default: throw Error(lineNo, $"unknown key '{key}' (name, queue, tag)");
            }
        }
        // No marker follows the last pass, so it is closed here.
        Finish();
        if (passes.Count == 0) throw new InvalidDataException($"shader {name}: needs a vertex and a fragment section");
        return (name, queue, passes, tags);

        // Uses the name read so far, so an error above the name line reports fallbackName.
        InvalidDataException Error(int line, string message) =>
            new($"shader {name}: line {line.ToString(CultureInfo.InvariantCulture)}: {message}");
    }

    /// <summary>
    /// Leaves exactly one newline at the end, whatever number of blank lines came before the next
    /// marker.
    /// </summary>
    private static string Trimmed(string source) => source.TrimEnd('\n') + "\n";

    private sealed class Pending(string name, int line)
    {
        public string Name { get; } = name;
        public int Line { get; } = line;
        public StringBuilder? Vertex { get; set; }
        public StringBuilder? Fragment { get; set; }
        public BlendMode Blend { get; private set; }
        public bool ZWrite { get; private set; } = true;
        public bool ZTest { get; private set; } = true;
        public CullMode Cull { get; private set; } = CullMode.Back;

        /// <summary>
        /// A repeated key keeps its last value. Header keys such as "queue" throw here, since they
        /// belong above the first pass.
        /// </summary>
        public void Set(string key, string value, int line)
        {
            switch (key)
            {
                case "blend": Blend = Parse<BlendMode>(key, value, line); break;
                case "cull": Cull = Parse<CullMode>(key, value, line); break;
                case "zwrite": ZWrite = OnOff(key, value, line); break;
                case "ztest": ZTest = OnOff(key, value, line); break;
                default: throw new InvalidDataException($"shader pass {Name}: line {line}: unknown key '{key}' (blend, cull, zwrite, ztest)");
            }
        }

        /// <summary>
        /// Case-sensitive, unlike the enum values: "On" throws.
        /// </summary>
        private static bool OnOff(string key, string value, int line) => value switch
        {
            "on" => true,
            "off" => false,
            _ => throw new InvalidDataException($"line {line}: {key} is on or off, not '{value}'"),
        };

        /// <summary>
        /// Enum.TryParse also accepts numbers, so "1" would pass as a defined member; the
        /// int.TryParse test refuses it and leaves names only.
        /// </summary>
        private static T Parse<T>(string key, string value, int line) where T : struct, Enum =>
            Enum.TryParse<T>(value, ignoreCase: true, out var v) && Enum.IsDefined(v) && !int.TryParse(value, out _)
                ? v
                : throw new InvalidDataException($"line {line}: {key} is one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}, not '{value}'");
    }
}
