using Script.EnhancedScroll;

namespace ScreenAdapt;

/// <summary>Sets a scroll controller's row template sizes and its default row size per shape.</summary>
public sealed class AdaptScrollController : AdaptBase<AdaptScrollControllerConfig, ScrollController>
{
    /// <exception cref="InvalidOperationException">The shape has fewer entries than the controller has templates.</exception>
    public override void ApplyConfig(AdaptScrollControllerConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } controller)
            return;
        if (config.cellSize.Count < controller.CellList.Count)
            throw new InvalidOperationException($"AdaptScrollController: {config.cellSize.Count} sizes for {controller.CellList.Count} row templates");
        for (int i = 0; i < controller.CellList.Count; i++)
            controller.CellList[i].cellSize = config.cellSize[i].cellSize;
        controller.cellSize = config.cellsize;
    }

    public override void CopyProperty(AdaptScrollControllerConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } controller)
            return;
        config.cellSize = controller.CellList.Select(c => new Cell { prefab = c.prefab, cellSize = c.cellSize, identifier = c.identifier }).ToList();
        config.cellsize = controller.cellSize;
    }
}
