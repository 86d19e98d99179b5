namespace Moonhost.Engine.Platform.Web;

/// <summary>Shows a web page and says when the user closed it.</summary>
public interface IWebPageHost
{
    /// <param name="address">Already checked: absolute, http or https.</param>
    /// <param name="closed">Called once when the page is gone, on any thread.</param>
    void Open(Uri address, Action? closed);
}
