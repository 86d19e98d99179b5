namespace Moonhost.Fuzz.Running;

/// <summary>How a fuzz process ends; a supervisor tells a process that died from one that reported.</summary>
public static class ExitCodes
{
    public const int Passed = 0;

    /// <summary>Faults were found and kept.</summary>
    public const int Found = 1;

    public const int Usage = 2;

    /// <summary>An input hung; it was kept and the process ended, since the decoder cannot be stopped.</summary>
    public const int Hang = 3;

    /// <summary>The run could not start (no built content, say).</summary>
    public const int Broken = 4;
}
