using Moonhost.Engine;
using Moonhost.Engine.Platform;

namespace Core;

/// <summary>
/// The one rule for the code a run of the game ends with: the code a script asked for when it
/// quit with one; otherwise <see cref="Failed"/> when the last boot routine ended with an error;
/// otherwise <see cref="Ok"/>.
/// </summary>
public static class RunExitCode
{
    public const int Ok = 0;

    public const int Failed = 1;

    /// <summary>The highest code a process can hand back on every system the player runs on.</summary>
    public const int Highest = 255;

    public static int Of(AppInfo app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.ExitCode != Ok)
        {
            return app.ExitCode;
        }

        return BootReport.Failure is null ? Ok : Failed;
    }
}
