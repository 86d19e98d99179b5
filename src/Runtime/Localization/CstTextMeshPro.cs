using System.Collections;
using Moonhost.Engine;
using Moonhost.Engine.Motion;
using Moonhost.Engine.UI;

namespace Localization;

/// <summary>
/// A rich text that grows with its content up to a maximum width, like <see cref="ChatText"/>,
/// but reads its width one frame after the fitter sized it.
/// </summary>
public class CstTextMeshPro : RichText
{
    [TemplateField]
    private int m_MaxWidth;

    private ContentSizeFitter? m_ContentSize;
    private Coroutine? deciding;

    /// <summary>0 is no limit.</summary>
    [TemplateIgnore]
    public int MaxWidth
    {
        get => m_MaxWidth;
        set => m_MaxWidth = value;
    }

    /// <summary>Shows the text and, a frame later, holds the element within the maximum width.</summary>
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
        StopCoroutine(deciding);
        deciding = StartCoroutine(DecideNextFrame(fitter));
    }

    private IEnumerator DecideNextFrame(ContentSizeFitter fitter)
    {
        yield return null;
        deciding = null;
        WidthLimit.Decide(fitter, RectTransform, m_MaxWidth);
    }
}
