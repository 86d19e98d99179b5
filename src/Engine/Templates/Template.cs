using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Templates;

/// <summary>
/// A scene-object template: one authored object tree that can be instantiated any number of
/// times. Asset references are resolved, and values converted, at the first instantiation.
/// </summary>
public sealed class Template : Asset
{
    private readonly IAssetResolver? _assets;
    private TemplatePlan? _plan;

    public Template(string name, TemplateDocument document, IAssetResolver? assets = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Kind != TemplateKind.Template || document.Roots.Count != 1)
            throw new ArgumentException($"{name} is not a template with one root object", nameof(document));
        Document = document;
        this._assets = assets;
    }

    public TemplateDocument Document { get; }

    /// <summary>Reads a compiled template as stored in bundles.</summary>
    public static Template FromBlob(string name, ReadOnlySpan<byte> blob, IAssetResolver? assets = null) =>
        new(name, TemplateBlob.Read(blob), assets);

    /// <summary>Compiles authored text at run time (built-in resources ship templates as text).</summary>
    public static Template FromText(string name, string text, IAssetResolver? assets = null) =>
        new(name, TemplateCompiler.Parse(text, TemplateKind.Template, name), assets);

    /// <summary>A new copy of the tree, under <paramref name="parent"/> or as a root of the active scene.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"template {Name} has been unloaded");
        return Plan.Instantiate(parent, null)[0];
    }

    /// <summary>A new copy of the tree as a root of <paramref name="scene"/>.</summary>
    public SceneObject Instantiate(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (IsDestroyed) throw new InvalidOperationException($"template {Name} has been unloaded");
        return Plan.Instantiate(null, scene)[0];
    }

    internal TemplatePlan Plan => _plan ??= TemplatePlan.Build(Document, _assets);
}
