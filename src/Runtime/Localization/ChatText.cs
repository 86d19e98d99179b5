using Moonhost.Engine;
using Moonhost.Engine.UI;

namespace Localization;

/// <summary>A text that grows with its content up to a maximum width, then wraps at it.</summary>
public class ChatText : Text
{
    [TemplateField]
    private int m_MaxWidth;

    private ContentSizeFitter? m_ContentSize;

    /// <summary>0 is no limit.</summary>
    [TemplateIgnore]
    public int MaxWidth
    {
        get => m_MaxWidth;
        set => m_MaxWidth = value;
    }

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
        if (m_MaxWidth <= 0 || !IsActiveAndEnabled || (m_ContentSize ??= GetComponent<ContentSizeFitter>()) is not { } fitter)
            return;
        WidthLimit.Measure(fitter, RectTransform);
        WidthLimit.Decide(fitter, RectTransform, m_MaxWidth);
    }
}
