namespace Debugger.Script;

/// <summary>The error texts answered to the debug tool.</summary>
public static class Err
{
    public const string GoNotFound = "GameObject not found";
    public const string FileNotFound = "File not found";
    public const string SyncFileSizeErr = "sync file size err";
    public const string RelativePathError = "relative path error";
}
