namespace Debugger.Script;

/// <summary>
/// Where the debug server listens. It answers only on the loopback address unless the player is
/// told otherwise: the peer can run Lua and write files, so a wider listen is a deliberate choice.
/// </summary>
public static class DebugServerSetting
{
    public static bool ListenOnAllInterfaces { get; set; }

    public static int Port { get; set; } = Const.Port;

    /// <summary>
    /// The largest record body a connection takes, in bytes; a longer declared length closes the
    /// connection. Well above a pushed file block or a Lua chunk, far below what a peer could make
    /// the game hold by claiming it.
    /// </summary>
    public static int MaxReceiveBody { get; set; } = DefaultMaxReceiveBody;

    public const int DefaultMaxReceiveBody = 16 * 1024 * 1024;
}
