using Moonhost.Engine.Objects;

namespace Script.EnhancedScroll;

/// <summary>A row template of a scroll controller.</summary>
public sealed class Cell
{
    public SceneObject? prefab;

    public float cellSize;

    public string identifier = "";
}
