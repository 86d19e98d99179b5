using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Templates;

/// <summary>Finds the asset a template refers to by its bundle-relative address and type.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when no loaded bundle holds one of that type at that address.</summary>
    EngineObject? Resolve(string address, Type type);
}
