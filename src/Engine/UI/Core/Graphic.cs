using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Core;

/// <summary>
/// Something a canvas draws: a colour, an optional material and a mesh built in the element's
/// own rect space. The mesh is rebuilt only when marked dirty or when the rect changes size;
/// subclasses draw their own shape by overriding <see cref="OnPopulateMesh"/>, choose their
/// texture through <see cref="MainTexture"/> and their hit area through <see cref="IsRaycastLocationValid"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly Texture WhitePixel = new("white", 1, 1, [255, 255, 255, 255]);

    private readonly VertexHelper _mesh = new();
    private Color _color = Color.White;
    private Material? _material;
    private Rect _builtRect;
    private bool _verticesDirty = true;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Null draws with the default UI material.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether masks above this graphic clip it.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>A multiplier applied when drawing (selectable tints, fades) that leaves the mesh alone.</summary>
    [TemplateIgnore]
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The texture the mesh samples; a white pixel when the graphic has none.</summary>
    public virtual Texture MainTexture => WhitePixel;

    public static Texture DefaultTexture => WhitePixel;

    public UIRect RectTransform => Transform as UIRect ?? SceneObject.AddComponent<UIRect>();

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public bool IsVerticesDirty => _verticesDirty;

    public bool IsMaterialDirty { get; private set; } = true;

    /// <summary>The depth of this graphic in its canvas's draw order, set by the last batching pass (-1 when not drawn).</summary>
    public int Depth { get; internal set; } = -1;

    public void SetVerticesDirty() => _verticesDirty = true;

    public void SetMaterialDirty() => IsMaterialDirty = true;

    public void SetLayoutDirty()
    {
        if (Owner is not null && Transform is UIRect rect) UIState.For(this)?.Layout.MarkLayoutForRebuild(rect);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
        SetLayoutDirty();
    }

    /// <summary>Builds the mesh now if it is dirty or the rect changed; the batcher calls this once per frame.</summary>
    public IReadOnlyList<UIVertex> GetMesh(out IReadOnlyList<int> indices)
    {
        var built = PrepareMesh();
        indices = built.Indices;
        return built.Vertices;
    }

    /// <summary>Goes up by one each time the mesh is built again, so a batcher can tell an old mesh from a new one.</summary>
    internal int MeshVersion { get; private set; }

    internal VertexHelper PrepareMesh()
    {
        var rect = RectTransform.Rect;
        if (_verticesDirty || rect != _builtRect || MeshOutdated)
        {
            _mesh.Clear();
            MeshVersion++;
            OnPopulateMesh(_mesh, rect);
            _builtRect = rect;
            _verticesDirty = false;
        }
        IsMaterialDirty = false;
        return _mesh;
    }

    /// <summary>Hit test in screen pixels; the rect by default, and whatever the subclass's own test says.</summary>
    public bool Raycast(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return false;
        return UIRectUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, null, out var point)
            && RectTransform.Rect.ContainsInclusive(point) && IsRaycastLocationValid(point);
    }

    /// <summary>Lets a subclass ask for a rebuild when something outside it changed (a glyph atlas that started over).</summary>
    protected virtual bool MeshOutdated => false;

    /// <summary>Refines the hit test inside the rect, in local coordinates.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>The default shape: the rect filled with the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh, Rect rect) =>
        vh.AddQuad(rect.Min, rect.Max, Vector2.Zero, Vector2.One, _color);

    protected override void Awake() => SceneObject.AddComponent<UIRect>();

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => SetLayoutDirty();
}
