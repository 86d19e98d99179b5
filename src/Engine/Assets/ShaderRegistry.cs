using Moonhost.Engine.World;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Shaders by name: the loaded ones, then the engine's own. Asking for a name nobody loaded
/// answers "missing" (null) rather than failing, so callers can fall back or report it.
/// </summary>
public static class ShaderRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static int _version;

    /// <summary>Changes whenever a shader is registered or leaves, so lookups can be kept until it does.</summary>
    public static int Version => Volatile.Read(ref _version);

    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Gate)
        {
            ByName[shader.Name] = shader;
            _version++;
        }
    }

    /// <summary>The live shader of that name, or null when it is missing.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var s))
            {
                if (!s.IsDestroyed) return s;
                ByName.Remove(name);
                _version++;
            }
        }
        return BuiltinShaders.Find(name);
    }

    public static bool IsMissing(string name) => Find(name) is null;

    public static void Unregister(Shader shader)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(shader.Name, out var s) && ReferenceEquals(s, shader))
            {
                ByName.Remove(shader.Name);
                _version++;
            }
        }
    }
}
