namespace Moonhost.Engine.UI.Layout;

/// <summary>An element that layout groups leave out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
