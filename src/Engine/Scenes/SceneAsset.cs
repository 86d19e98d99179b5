namespace Moonhost.Engine;

/// <summary>A stored scene: its root objects, opened into a new scene of the loop by <see cref="SceneLoader"/>.</summary>
public sealed class SceneAsset : Asset
{
    private readonly IAssetResolver? assets;
    private TemplatePlan? plan;

    public SceneAsset(string name, TemplateDocument document, IAssetResolver? assets = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Kind != TemplateKind.Scene) throw new ArgumentException($"{name} is not a scene", nameof(document));
        Document = document;
        this.assets = assets;
    }

    public TemplateDocument Document { get; }

    public static SceneAsset FromBlob(string name, ReadOnlySpan<byte> blob, IAssetResolver? assets = null) =>
        new(name, TemplateBlob.Read(blob), assets);

    internal TemplatePlan Plan => plan ??= TemplatePlan.Build(Document, assets);
}
