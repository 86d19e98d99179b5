namespace Net.Common;

public static class Config
{
    /// <summary>Largest frame body (the value of a length prefix) a receiver accepts.</summary>
    public const int MaxMsgLen = 0x100000;
}
