namespace Moonhost.Engine.UI.Layout;

/// <summary>Something that tells layout how big it wants to be. Inputs are computed horizontally first, then vertically.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority answers.</summary>
    int LayoutPriority { get; }
}
