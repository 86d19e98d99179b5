using Script.EnhancedScroll;

namespace ScreenAdapt;

/// <summary>A scroll controller's row sizes in one shape: one entry per row template, and the default size.</summary>
public sealed class AdaptScrollControllerConfig
{
    public List<Cell> cellSize = [];
    public float cellsize;
}
