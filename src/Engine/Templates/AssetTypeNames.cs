namespace Moonhost.Engine;

/// <summary>The asset type names that authored asset references may use ("Sprite", "Texture", …).</summary>
public static class AssetTypeNames
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> Types = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Type type)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an engine object", nameof(type));
        lock (Gate) Types[name] = type;
    }

    public static Type? Find(string name)
    {
        lock (Gate) return Types.GetValueOrDefault(name);
    }
}
