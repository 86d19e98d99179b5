using Moonhost.Engine.Loop;

namespace Moonhost.Engine.World;

/// <summary>Layer names and masks of the current loop's game, for code that has no loop at hand (scripts).</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int Everything = -1;

    public static int NameToLayer(string name) => EngineLoop.Current.Layers.NameToLayer(name);

    public static string LayerToName(int layer) => EngineLoop.Current.Layers.LayerToName(layer);

    public static int GetMask(params string[] names) => EngineLoop.Current.Layers.GetMask(names);

    public static bool Contains(int mask, int layer) => (uint)layer < LayerSettings.LayerCount && (mask & (1 << layer)) != 0;
}
