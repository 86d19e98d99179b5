using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Typography;

namespace ScreenAdapt;

/// <summary>Which way a row of children runs in one shape, and how it spaces and sizes them.</summary>
public sealed class HVLayoutAdaptConfig
{
    public bool isHorizontal;
    public RectOffset? padding;
    public float spacing;
    public TextAnchor childAlignment;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childScaleWidth;
    public bool childScaleHeight;
}
