using System.Collections;
using Moonhost.Engine;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Typography;

namespace Localization;

/// <summary>
/// A rich text that grows with its content up to a maximum width, like <see cref="ChatText"/>,
/// but reads its width one frame after the fitter sized it.
/// </summary>
public class CstTextMeshPro : RichText
{
    /// <summary>0 is no limit; templates set it.</summary>
    [TemplateField]
    private int m_MaxWidth = 0;

    private readonly WidthLimit limit = new();
    private Coroutine? deciding;

    /// <summary>Shows the text and, a frame later, holds the element within the maximum width.</summary>
    [TemplateIgnore]
    public string text
    {
        get => Content;
        set
        {
            Content = value;
            StartCheck();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartCheck();
    }

    private void StartCheck()
    {
        if (limit.Measure(this, m_MaxWidth) is not { } fitter)
            return;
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
