namespace Debugger.Script;

/// <summary>
/// Where the debug server listens. It answers only on the loopback address unless the player is
/// told otherwise: the peer can run Lua and write files, so a wider listen is a deliberate choice.
/// </summary>
public static class DebugServerSetting
{
    public static bool ListenOnAllInterfaces { get; set; }

    public static int Port { get; set; } = Const.Port;
}
