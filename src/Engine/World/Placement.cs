using System.Numerics;

namespace Moonhost.Engine.World;

/// <summary>
/// A renderer's world matrix and world box, kept until its transform, a transform above it or its
/// mesh changes: most of a world stands still, and its cameras need not multiply it out again
/// every frame.
/// </summary>
internal struct Placement
{
    private Mesh? _mesh;
    private int _revision;
    private int _stamp;
    private bool _valid;
    private Matrix4x4 _model;
    private Bounds _bounds;

    public void Get(Renderer renderer, Mesh mesh, out Matrix4x4 model, out Bounds bounds)
    {
        var transform = renderer.Transform;
        if (_valid && ReferenceEquals(mesh, _mesh) && mesh.Revision == _revision && transform.UnchangedSince(_stamp))
        {
            model = _model;
            bounds = _bounds;
            return;
        }
        _stamp = renderer.SceneObject.Loop.TransformChanges;
        _model = model = transform.LocalToWorldMatrix;
        _bounds = bounds = mesh.Bounds.Transform(model);
        _mesh = mesh;
        _revision = mesh.Revision;
        _valid = true;
    }
}
