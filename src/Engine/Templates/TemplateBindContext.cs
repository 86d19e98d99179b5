namespace Moonhost.Engine.Templates;

/// <summary>What converting a document's values needs: assets, and where ids and component references land.</summary>
internal sealed class TemplateBindContext(IAssetResolver? assets, string documentName)
{
    public IAssetResolver? Assets { get; } = assets;

    public string DocumentName { get; } = documentName;

    public Dictionary<string, int> ObjectIndexById { get; } = new(StringComparer.Ordinal);

    /// <summary>Per object, the registered type names of its components in template order.</summary>
    public List<string[]> ComponentNames { get; } = [];

    /// <summary>Problems found while binding; reported once per template, not per instance.</summary>
    public List<string> Warnings { get; } = [];

    public (int Object, int Slot)? FindComponent(string id, string typeName, int nth)
    {
        if (!ObjectIndexById.TryGetValue(id, out int o)) return null;
        var names = ComponentNames[o];
        for (int i = 0, seen = 0; i < names.Length; i++)
        {
            if (names[i] != typeName) continue;
            if (seen++ == nth) return (o, i);
        }
        return null;
    }
}
