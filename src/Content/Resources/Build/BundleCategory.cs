namespace AB;

/// <summary>How a resource group is cut into bundles: one bundle per directory, or one per file.</summary>
public static class BundleCategory
{
    public const string Dir = "dir";
    public const string File = "file";
}
