namespace Script.EnhancedScroll;

/// <summary>One row of a list of mixed rows: its size and the identifier of its template.</summary>
public struct CellTypeData
{
    public float Size;

    public string CellIdentifier;

    public CellTypeData(float size, string cellIdentifier)
    {
        Size = size;
        CellIdentifier = cellIdentifier;
    }
}
