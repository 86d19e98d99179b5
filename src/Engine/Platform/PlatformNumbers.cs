namespace Moonhost.Engine.Platform;

/// <summary>The platform numbers scripts compare against.</summary>
public static class PlatformNumbers
{
    public const int MacPlayer = 1;
    public const int WindowsPlayer = 2;
    public const int Editor = 7;
    public const int IPhone = 8;
    public const int Android = 11;
    public const int LinuxPlayer = 13;

    /// <summary>The desktop player number of the operating system we run on.</summary>
    public static int ForThisMachine()
    {
        if (OperatingSystem.IsWindows())
            return WindowsPlayer;
        if (OperatingSystem.IsMacOS())
            return MacPlayer;
        return LinuxPlayer;
    }
}
