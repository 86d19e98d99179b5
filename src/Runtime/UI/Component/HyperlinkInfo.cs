using Moonhost.Engine.Transforms;

namespace Script.UI.Component;

/// <summary>One link of a text: the vertices that draw it, its address, and one box per line it covers (in the text's local space).</summary>
public sealed class HyperlinkInfo
{
    public int startIndex;

    /// <summary>Exclusive.</summary>
    public int endIndex;

    public string linkUrl = "";

    public readonly List<Rect> textValidAreas = [];
}
