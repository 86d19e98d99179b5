using Moonhost.Engine.Assets;

namespace Moonhost.Engine.World;

/// <summary>What renderers draw with when they are given no material.</summary>
internal static class BuiltinMaterials
{
    public static Material Lit { get; } = new("Default-Lit", BuiltinShaders.Lit);

    public static Material Sprite { get; } = new("Default-Sprite", BuiltinShaders.Sprite);

    public static Material Line { get; } = new("Default-Line", BuiltinShaders.Line);
}
