namespace Moonhost.Engine.Diagnostics;

/// <summary>Console message kinds; the numbers are what log consumers and scripts see.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
