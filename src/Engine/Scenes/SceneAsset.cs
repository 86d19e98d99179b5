/*
 * Checks that a template document describes a scene, then builds its plan from the document and
 * the optional resolver when first read.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.Scenes;

/// <summary>A stored scene: its root objects, opened into a new scene of the loop by <see cref="SceneLoader"/>.</summary>
public sealed class SceneAsset : Asset
{
    private readonly IAssetResolver? _assets;
    private TemplatePlan? _plan;

    public SceneAsset(string name, TemplateDocument document, IAssetResolver? assets = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Kind != TemplateKind.Scene) throw new ArgumentException($"{name} is not a scene", nameof(document));
        Document = document;
        this._assets = assets;
    }

    public TemplateDocument Document { get; }

    /// <summary>
    /// Goes through the constructor, so a document of another kind throws ArgumentException.
    /// </summary>
    public static SceneAsset FromBlob(string name, ReadOnlySpan<byte> blob, IAssetResolver? assets = null) =>
        new(name, TemplateBlob.Read(blob), assets);

    /// <summary>
    /// Built once and kept; if Build throws, nothing is stored and the next read tries again.
    /// </summary>
    internal TemplatePlan Plan => _plan ??= TemplatePlan.Build(Document, _assets);
}
