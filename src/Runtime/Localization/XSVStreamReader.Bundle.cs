using AB;

namespace Localization;

public sealed partial class XSVStreamReader
{
    /// <summary>Reads the text of <paramref name="filePath"/> through the bundle loading API (empty when it has none).</summary>
    public XSVStreamReader(string filePath, char separator) => Set(ABUtil.LoadText(filePath), separator);
}
