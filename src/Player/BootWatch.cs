using Core;
using Moonhost.Engine;
using Moonhost.Engine.Loop;

namespace Moonhost.Player;

/// <summary>
/// What the player does as the game boots, for one run: starts the debug server once the log is
/// open (so that a failed listen is in the log too), and turns a failed boot into its report: on
/// stderr always, then the error screen in a window, or the end of a headless run.
/// </summary>
internal sealed class BootWatch : IDisposable
{
    /// <summary>The boot step that opens the log.</summary>
    public const string LogStep = nameof(Log.D);

    private readonly EngineLoop _loop;
    private readonly PlayerOptions _options;
    private readonly TextWriter _error;

    public BootWatch(EngineLoop loop, PlayerOptions options, TextWriter error)
    {
        _loop = loop;
        _options = options;
        _error = error;
        BootReport.StepSucceeded += OnStep;
        BootReport.Failed += OnFailed;
    }

    public void Dispose()
    {
        BootReport.StepSucceeded -= OnStep;
        BootReport.Failed -= OnFailed;
    }

    private void OnStep(string step)
    {
        if (step == LogStep && _options.Debugger)
        {
            AppUtil.StartDebugger();
        }
    }

    private void OnFailed(BootFailure failure)
    {
        var details = failure.Details();
        _error.WriteLine($"moonhost: {BootFailure.Title}");
        foreach (var line in details)
        {
            _error.WriteLine($"moonhost: {line}");
        }

        if (_options.Headless)
        {
            // Nothing more will happen in this run; the exit code says it failed.
            _loop.AppInfo.Quit();
            return;
        }

        ErrorScreen.Show(_loop, BootFailure.Title, details);
    }
}
