using UI;

namespace ScreenAdapt;

/// <summary>
/// Switches a localized text's key, font and layout settings per shape. A set with a key shows
/// that key's text in the present language; only a set without one writes its own text.
/// </summary>
public sealed class LCTextAdapt : AdaptBase<LCTextAdaptConfig, LCText>
{
    public override void ApplyConfig(LCTextAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } label)
            return;
        label.Key = config.key;
        // A captured text is the key's text in the language of that moment; writing it back would
        // undo a language switch made since.
        if (config.key.Length == 0)
            label.text = config.text;
        label.Font = config.font;
        label.FontStyle = config.fontStyle;
        label.FontSize = config.fontSize;
        label.LineSpacing = config.lineSpacing;
        label.SupportRichText = config.isRichText;
        label.Alignment = config.alignment;
        label.AlignByGeometry = config.alignByGeometry;
        label.HorizontalOverflow = config.horizontalOverflow;
        label.VerticalOverflow = config.verticalOverflow;
        label.ResizeTextForBestFit = config.bestFit;
        label.NotUseBestFit = config.notUseBestFit;
        label.ScrollIfHyperBox = config.scrollIfHyperBox;
        label.Color = config.color;
        label.Material = config.material;
        label.RaycastTarget = config.raycastTarget;
    }

    public override void CopyProperty(LCTextAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is not { } label)
            return;
        config.key = label.Key;
        config.text = label.text;
        config.font = label.Font;
        config.fontStyle = label.FontStyle;
        config.fontSize = label.FontSize;
        config.lineSpacing = label.LineSpacing;
        config.isRichText = label.SupportRichText;
        config.alignment = label.Alignment;
        config.alignByGeometry = label.AlignByGeometry;
        config.horizontalOverflow = label.HorizontalOverflow;
        config.verticalOverflow = label.VerticalOverflow;
        config.bestFit = label.ResizeTextForBestFit;
        config.notUseBestFit = label.NotUseBestFit;
        config.scrollIfHyperBox = label.ScrollIfHyperBox;
        config.color = label.Color;
        config.material = label.Material;
        config.raycastTarget = label.RaycastTarget;
    }
}
