namespace AB;

/// <summary>Names shared by the bundle build and the tools that read its output.</summary>
public static class Const
{
    public const string BundleExt = ".ab";
    public const string LanguageBaseLabelPrefix = "lang_";
    public const string LabelLanguageSuffix = "_lang_";
    public const string ArtFontNamePrefix = "Texture_ArtFonts_";
    public const string AssetBundleReportTxtName = "AssetBundleTaskReport.txt";
    public const string AssetBundleReport1TxtName = "AssetBundleTaskReport2.txt";
    public const string ConfigDefaultLabel = "_";
}
