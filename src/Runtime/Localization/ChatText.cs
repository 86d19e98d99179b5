using Moonhost.Engine;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Typography;

namespace Localization;

/// <summary>A text that grows with its content up to a maximum width, then wraps at it.</summary>
public class ChatText : Text
{
    /// <summary>0 is no limit; templates set it.</summary>
    [TemplateField]
    private int m_MaxWidth = 0;

    private readonly WidthLimit limit = new();

    /// <summary>Shows the text and holds the element within the maximum width.</summary>
    [TemplateIgnore]
    public string text
    {
        get => Content;
        set
        {
            Content = value;
            CheckWidth();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CheckWidth();
    }

    private void CheckWidth()
    {
        if (limit.Measure(this, m_MaxWidth) is { } fitter)
            WidthLimit.Decide(fitter, RectTransform, m_MaxWidth);
    }
}
