namespace Debugger.Script;

public static partial class Const
{
    /// <summary>The name of the debug server's own scene object, which the hierarchy leaves out.</summary>
    public const string DeviceHierarchy = "---DeviceHierarchy---";

    /// <summary>Files are pushed in blocks of this many bytes.</summary>
    public const int FileBlockSize = 262144;

    /// <summary>The debug server's TCP port.</summary>
    public const int Port = 2025;
}
