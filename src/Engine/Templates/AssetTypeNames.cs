/*
 * Resolves the type names in authored asset references through one static table, seeded with
 * built-in names and extended by Register. Both methods take the same lock, so registration and
 * lookup may come from different threads.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Templates;

/// <summary>The asset type names that authored asset references may use ("Sprite", "Texture", …).</summary>
public static class AssetTypeNames
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Sprite"] = typeof(Sprite),
        ["Texture"] = typeof(Texture),
        ["Material"] = typeof(Material),
        ["Shader"] = typeof(Shader),
        ["VideoClip"] = typeof(VideoClip),
        ["AnimationData"] = typeof(AnimationData),
        ["Template"] = typeof(Template),
        ["Font"] = typeof(Font),
        ["AudioClip"] = typeof(AudioClip),
        ["TextAsset"] = typeof(TextAsset),
        ["Mesh"] = typeof(World.Mesh),
    };

    public static void Register(string name, Type type)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an engine object", nameof(type));
        // The indexer overwrites and keys ignore case, so registering "sprite" replaces the
        // built-in "Sprite" entry instead of throwing.
        lock (Gate) Types[name] = type;
    }

    public static Type? Find(string name)
    {
        lock (Gate) return Types.GetValueOrDefault(name);
    }
}
