namespace Moonhost.Engine.UI.Layout;

/// <summary>Something that sets rect sizes or positions: layout groups and fitters. Horizontal first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
