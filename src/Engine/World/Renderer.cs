using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;

namespace Moonhost.Engine.World;

/// <summary>
/// Something cameras draw: a mesh in the world with a list of materials (material i draws
/// sub-mesh i; materials past the last sub-mesh draw it again). Where it lands in a camera's
/// order comes from the materials' render queues, then, for the transparent ones, its sorting
/// layer and order, which it shares with the camera's canvases. It also carries where its
/// lightmap is: the index into the scene's lightmaps and the scale and offset of its part.
/// </summary>
public abstract class Renderer : Behaviour
{
    private List<Material?> _sharedMaterials = [];
    private bool _ownsMaterials;

    /// <summary>The materials as loaded, shared with every renderer that uses them.</summary>
    public List<Material?> SharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value ?? [];
            _ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first use, so changing one changes only this renderer.</summary>
    [TemplateIgnore]
    public List<Material?> Materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                _sharedMaterials = _sharedMaterials.Select(m => m is null ? null : new Material(m)).ToList();
                _ownsMaterials = true;
            }
            return _sharedMaterials;
        }
        set
        {
            _sharedMaterials = value ?? [];
            _ownsMaterials = true;
        }
    }

    [TemplateIgnore]
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Count > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Count == 0) _sharedMaterials.Add(value);
            else _sharedMaterials[0] = value;
        }
    }

    [TemplateIgnore]
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            var list = Materials;
            if (list.Count == 0) list.Add(value);
            else list[0] = value;
        }
    }

    public int SortingLayerId { get; set; }

    /// <summary>The sorting layer by name; an unknown name leaves the layer as it is.</summary>
    [TemplateIgnore]
    public string SortingLayerName
    {
        get => Owner is { } o ? o.Loop.Layers.SortingLayerName(SortingLayerId) : "";
        set
        {
            var id = (Owner?.Loop ?? EngineLoop.Current).Layers.SortingLayerId(value);
            if (id >= 0) SortingLayerId = id;
        }
    }

    public int SortingOrder { get; set; }

    /// <summary>The scene lightmap this renderer reads, or -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of this renderer's part of its lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>True when some camera drew it in the last frame.</summary>
    [TemplateIgnore]
    public bool IsVisible => Owner is { } o && LastDrawnFrame >= o.Loop.Clock.FrameCount - 1 && LastDrawnFrame > 0;

    /// <summary>The box around what it draws, in world space.</summary>
    [TemplateIgnore]
    public abstract Bounds Bounds { get; }

    private PropertyBlock? _values;

    /// <summary>Gives this renderer its own values on top of its materials' (copied; null clears them).</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _values = null;
            return;
        }
        _values ??= new PropertyBlock();
        _values.CopyFrom(block);
    }

    /// <summary>Fills <paramref name="block"/> with this renderer's own values.</summary>
    public void GetPropertyBlock(PropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_values is null) block.Clear();
        else block.CopyFrom(_values);
    }

    /// <summary>The renderer's own values, or null when it has none.</summary>
    internal PropertyBlock? Values => _values;

    internal int WorldIndex { get; set; } = -1;

    internal int LastDrawnFrame { get; set; }

    private int _hooksVersion = -1;
    private bool _hasHooks;

    /// <summary>Whether the object has components to tell when a camera is about to draw it; asked again only when its components change.</summary>
    internal bool HasRenderHooks(SceneObject owner)
    {
        if (_hooksVersion == owner.ComponentVersion) return _hasHooks;
        _hooksVersion = owner.ComponentVersion;
        _hasHooks = false;
        foreach (var component in owner.Components)
        {
            if (component is IRenderObjectHandler) _hasHooks = true;
        }
        return _hasHooks;
    }

    /// <summary>The material a slot without one draws with, and what an empty list draws with.</summary>
    internal virtual Material DefaultMaterial => BuiltinMaterials.Lit;

    /// <summary>A texture that stands in for the materials' main texture (a sprite's picture), or null.</summary>
    internal virtual ITexture? MainTextureOverride => null;

    /// <summary>The mesh to draw for <paramref name="camera"/>, where, and the world box around it; false when there is nothing to draw.</summary>
    internal abstract bool TryGetMesh(Camera camera, out Mesh mesh, out Matrix4x4 model, out Bounds bounds);

    protected override void OnEnable() => WorldState.For(this)?.AddRenderer(this);

    protected override void OnDisable() => WorldState.For(this)?.RemoveRenderer(this);
}
