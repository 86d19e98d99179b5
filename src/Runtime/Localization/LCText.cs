using System.Numerics;
using Localization;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Layout;
using Moonhost.Engine.UI.Masks;
using Moonhost.Engine.UI.Typography;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace UI;

/// <summary>
/// The game's text element: shows the text of its key, takes the region's font, remaps line
/// spacing, keeps within a maximum width or height, and scrolls a text that does not fit its
/// box back and forth inside a clipping box. A language switch re-texts it when it still shows
/// its key's text; a text set directly stays.
/// </summary>
[LuaExport]
public class LCText : Text, ILocalizedText
{
    /// <summary>The parent a prepared clipping box has to be called.</summary>
    public const string PreparedMaskName = "__g_txt_mask";

    public const string MaskPrefix = "mask_";

    /// <summary>Scroll speed in units per second.</summary>
    public const float moveSpeed = 10.0f;

    /// <summary>How far the scroll goes past the end of the text.</summary>
    public const float MOVE_OFFSET = 10.0f;

    internal const string MissingFitterError = "自适应宽高m_MaxWidth不为0,必须添加组件ContentSizeFitter,Context:";

    /// <summary>Global minimum font size for best fit; negative is off.</summary>
    [LuaExport]
    public static int fontMinSize = -1;

    /// <summary>On: only texts in one of the base fonts get the region font.</summary>
    [LuaExport]
    public static bool openReplaceFontCheck = true;

    /// <summary>A font is a base font when its name occurs anywhere in this text.</summary>
    [LuaExport]
    public static string baseFontNames = "Philosopher-Regular/SOURCEHANSANSCN-NORMAL";

    [LuaExport]
    public static Font? regionFont;

    /// <summary>Parallel lists: a text whose line spacing equals old[i] gets new[i].</summary>
    [LuaExport]
    public static List<float>? oldLineSpacing;

    [LuaExport]
    public static List<float>? newLineSpacing;

    [LuaExport]
    public static bool openLineSpacingCheck;

    /// <summary>Scroll the text when it is wider than its box.</summary>
    public bool ScrollIfHyperBox;

    /// <summary>Kept for the templates that set it; nothing reads it.</summary>
    public int characterVisibleCount;

    [TemplateField]
    private string m_Key = string.Empty;

    [TemplateField]
    private bool m_IgnoreFontMinSize;

    [TemplateField]
    private bool m_alwaysUseCurrentFont;

    [TemplateField]
    private int m_MaxHeight;

    [TemplateField]
    private int m_MaxWidth;

    [TemplateField]
    private bool m_NotUseBestFit;

    private ContentSizeFitter? m_ContentSize;
    private string? m_oldKey;
    private Vector2 defaultAnchoredPosition;
    private SceneObject? maskObj;
    private UIRect? maskRT;
    private Tween? tween;

    private readonly KeyedText keyed = new();

    /// <summary>The localization key; setting another one shows its text.</summary>
    [LuaExport]
    [TemplateIgnore]
    public string Key
    {
        get => m_Key;
        set
        {
            m_Key = value ?? string.Empty;
            RefreshTextFromKey();
        }
    }

    /// <summary>The shown text. Setting it shows it as it is, even over a key's text, and adapts the element to it.</summary>
    [LuaExport]
    [TemplateIgnore]
    public string text
    {
        get => Content;
        set => Show(value, fromKey: false);
    }

    /// <summary>Height limit for auto-sizing; 0 is none.</summary>
    [TemplateIgnore]
    public int MaxHeight { get => m_MaxHeight; set => m_MaxHeight = value; }

    /// <summary>Width limit for auto-sizing; 0 is none.</summary>
    [TemplateIgnore]
    public int MaxWidth { get => m_MaxWidth; set => m_MaxWidth = value; }

    /// <summary>On: a reached limit does not switch best fit on.</summary>
    [TemplateIgnore]
    public bool NotUseBestFit { get => m_NotUseBestFit; set => m_NotUseBestFit = value; }

    /// <summary>The clipping box the text scrolls in; null until it needs one.</summary>
    public UIRect? ScrollMask => maskRT;

    /// <summary>The running scroll tween, if any.</summary>
    public Tween? ScrollTween => tween is { IsAlive: true } ? tween : null;

    EngineObject ILocalizedText.Component => this;

    [LuaExport]
    public static void SetRegionFont(Font? font) => regionFont = font;

    [LuaExport]
    public static void SetFontMinSize(int v) => fontMinSize = v;

    [LuaExport]
    public static void SetOpenReplaceFontCheck(bool v) => openReplaceFontCheck = v;

    /// <summary>Copies both lists, so later changes to the caller's lists do not reach the texts.</summary>
    [LuaExport]
    public static void SetReplaceLineSpacing(List<float>? oldLineSpacingT, List<float>? newLineSpacingT)
    {
        oldLineSpacing = oldLineSpacingT is null ? null : [.. oldLineSpacingT];
        newLineSpacing = newLineSpacingT is null ? null : [.. newLineSpacingT];
    }

    [LuaExport]
    public static void SetOpenLineSpacingCheck(bool v) => openLineSpacingCheck = v;

    [LuaExport]
    public void SetIgnoreFontMinSize(bool v) => m_IgnoreFontMinSize = v;

    [LuaExport]
    public void SetAlwaysUseCurrentFont(bool v) => m_alwaysUseCurrentFont = v;

    /// <summary>
    /// With <paramref name="updateTextOnly"/> and a text as long as the shown one, only the
    /// characters change (no adaption, no scroll check); otherwise the same as setting <see cref="text"/>.
    /// </summary>
    [LuaExport]
    public void SetText(string? txt, bool updateTextOnly)
    {
        txt ??= string.Empty;
        if (updateTextOnly && txt.Length == Content.Length)
        {
            Content = txt;
            return;
        }

        text = txt;
    }

    /// <summary>Line spacing, then the size limits, then the font settings.</summary>
    [LuaExport]
    public void AutoAdaption()
    {
        ChangeLineSpacing();
        ApplySizeLimits();
        ChangeFontSettings();
    }

    /// <summary>The global minimum size for best fit, unless this text ignores it.</summary>
    [LuaExport]
    public void ChangeFontSettings()
    {
        if (fontMinSize < 0 || m_IgnoreFontMinSize)
            return;
        ResizeTextForBestFit = true;
        ResizeTextMinSize = fontMinSize;
    }

    [LuaExport]
    public void ChangeLineSpacing()
    {
        if (!openLineSpacingCheck || oldLineSpacing is not { } from || newLineSpacing is not { } to || from.Count != to.Count)
            return;
        for (int i = 0; i < from.Count; i++)
        {
            if (from[i] == LineSpacing)
            {
                LineSpacing = to[i];
                return;
            }
        }
    }

    void ILocalizedText.Relocalize()
    {
        if (m_Key.Length == 0 || !keyed.StillShows(Content))
            return;
        Show(LocalizationMgr.String(m_Key), fromKey: true);
    }

    protected override void Awake()
    {
        base.Awake();
        // Remembered first: showing the key's text below may already run the scroll check, which
        // puts a text that fits back at this position.
        defaultAnchoredPosition = RectTransform.AnchoredPosition;
        ReplaceFont();
        FindPreparedMask();
        RefreshTextFromKey();
        AutoAdaption();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ScrollCheck();
    }

    protected override void Start() => ScrollCheck();

    protected override void OnDisable()
    {
        base.OnDisable();
        StopTween();
    }

    protected override void OnDestroy()
    {
        StopTween();
        maskObj = null;
        maskRT = null;
        keyed.Leave(this);
    }

    private void RefreshTextFromKey()
    {
        if (m_Key == m_oldKey)
            return;
        m_oldKey = m_Key;
        if (m_Key.Length > 0)
            Show(LocalizationMgr.String(m_Key), fromKey: true);
    }

    private void Show(string? value, bool fromKey)
    {
        Content = value ?? string.Empty;
        m_oldKey = m_Key;
        if (fromKey)
            keyed.FromKey(this, SceneObject, Content);
        else
            keyed.Direct();

        AutoAdaption();
        ScrollCheck();
    }

    private void ReplaceFont()
    {
        if (m_alwaysUseCurrentFont || regionFont is null)
            return;
        // The test is by substring, as the art team names fonts: a base font's name is part of the list.
        if (openReplaceFontCheck && Font is { } current && !baseFontNames.Contains(current.Name, StringComparison.Ordinal))
            return;
        Font = regionFont;
    }

    private void ApplySizeLimits()
    {
        if (m_MaxWidth == 0 && m_MaxHeight == 0)
            return;
        var rect = RectTransform;
        var fitter = m_ContentSize ??= GetComponent<ContentSizeFitter>();
        if (fitter is null)
        {
            EngineConsole.LogError(MissingFitterError + ScenePath(SceneObject));
        }
        else
        {
            fitter.Enabled = true;
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }

        var size = rect.Rect;
        bool overHeight = m_MaxHeight > 0 && size.Height >= m_MaxHeight;
        bool overWidth = m_MaxWidth > 0 && size.Width >= m_MaxWidth;
        bool reached = overHeight || overWidth;
        if (fitter is not null)
            fitter.Enabled = !reached;
        ResizeTextForBestFit = reached && !m_NotUseBestFit;
        if (overWidth)
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, m_MaxWidth);
        else if (overHeight)
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, m_MaxHeight);
    }

    private void FindPreparedMask()
    {
        if (!ScrollIfHyperBox || Transform.Parent is not UIRect parent || parent.SceneObject.Name != PreparedMaskName)
            return;
        if (parent.SceneObject.GetComponent<RectMask2D>() is null)
            return;
        maskObj = parent.SceneObject;
        maskRT = parent;
    }

    // Inactive texts are checked when they are enabled, so no tween runs for a hidden text.
    private void ScrollCheck()
    {
        if (!ScrollIfHyperBox || !IsActiveAndEnabled)
            return;
        var fitter = m_ContentSize ??= GetComponent<ContentSizeFitter>();
        if (fitter is { Enabled: true })
            return;
        var rect = RectTransform;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        float preferred = PreferredWidth;
        float box = (maskRT ?? rect).Rect.Width;
        if (preferred > box)
        {
            BeginScroll(preferred);
        }
        else if (maskRT is null)
        {
            rect.AnchoredPosition = defaultAnchoredPosition;
        }
        else
        {
            StopTween();
            rect.AnchoredPosition = Vector2.Zero;
        }
    }

    private void BeginScroll(float preferredWidth)
    {
        var rect = RectTransform;
        if (maskRT is null)
            CreateMask(rect);
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, preferredWidth);
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalScale = Vector3.One;

        StopTween();
        float distance = preferredWidth - maskRT!.Rect.Width + MOVE_OFFSET;
        tween = rect.TweenAnchoredPositionX(-distance, distance / moveSpeed)
            .SetEase(EaseType.OutCubic)
            .SetLoops(-1, LoopType.Restart)
            .SetAutoKill(false);
    }

    /// <summary>
    /// A clipping box in the element's place: its rect, scale and sibling index (so the draw
    /// order stays), with the element inside it anchored at its left middle.
    /// </summary>
    private void CreateMask(UIRect rect)
    {
        var parent = rect.Parent;
        int sibling = rect.GetSiblingIndex();
        var mask = new SceneObject(MaskPrefix + Name, SceneObject.Scene) { Layer = SceneObject.Layer };
        var maskRect = mask.AddComponent<UIRect>();
        maskRect.SetParent(parent, worldPositionStays: false);
        maskRect.SetSiblingIndex(sibling);
        maskRect.AnchorMin = rect.AnchorMin;
        maskRect.AnchorMax = rect.AnchorMax;
        maskRect.Pivot = rect.Pivot;
        maskRect.SizeDelta = rect.SizeDelta;
        maskRect.AnchoredPosition = rect.AnchoredPosition;
        maskRect.LocalScale = rect.LocalScale;
        mask.AddComponent<RectMask2D>();

        float height = rect.Rect.Height;
        rect.SetParent(maskRect, worldPositionStays: false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        maskObj = mask;
        maskRT = maskRect;
    }

    private void StopTween()
    {
        tween?.Kill();
        tween = null;
    }

    private static string ScenePath(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
            names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
