namespace AB;

/// <summary>When the content of a label is fetched; each type has its own label table.</summary>
public static class EResDownloadType
{
    public const string InsideResource = "InsideResource";
    public const string StartAppUpdate = "StartAppUpdate";
    public const string PriorUpdate = "PriorUpdate";
    public const string InAppDownload = "InAppDownload";
    public const string BigDownload = "BigDownload";
    public const string AdvanceDownload = "AdvanceDownload";
    public const string OtherDownloader = "";
}
