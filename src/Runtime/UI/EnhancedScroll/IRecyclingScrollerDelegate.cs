namespace Script.EnhancedScroll;

/// <summary>What a recycling list asks of its owner: how many rows, how big each is, and a view for a row.</summary>
public interface IRecyclingScrollerDelegate
{
    int GetNumberOfCells(RecyclingScroller scroller);

    float GetCellViewSize(RecyclingScroller scroller, int dataIndex);

    /// <summary>A view for the row, usually from <see cref="RecyclingScroller.GetCellView"/>; null leaves a gap.</summary>
    RecyclingCellView? GetCellView(RecyclingScroller scroller, int dataIndex, int cellIndex);
}
