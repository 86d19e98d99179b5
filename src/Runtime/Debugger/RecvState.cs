namespace Debugger.Script;

/// <summary>What a connection's receive side is waiting for.</summary>
public enum RecvState
{
    HEAD = 0,
    Content = 1,
}
