using Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;

namespace Core;

/// <summary>
/// What the boot routines tell the host that runs them: each step that succeeded, and how the
/// last routine failed, if it did. A player turns a failure into an error screen or an exit code
/// instead of leaving a start screen up that looks alive while no script runs.
/// </summary>
public static class BootReport
{
    /// <summary>How the last boot routine (start or restart) failed; null while it runs and once it succeeded.</summary>
    public static BootFailure? Failure { get; private set; }

    /// <summary>Raised on the main thread after each boot step that succeeded, with its name.</summary>
    public static event Action<string>? StepSucceeded;

    /// <summary>Raised on the main thread once a routine has ended with an error, after its error line.</summary>
    public static event Action<BootFailure>? Failed;

    /// <summary>Starts watching one routine: from now on the first error line logged is kept for its failure.</summary>
    internal static RoutineWatch Begin()
    {
        Failure = null;
        return new RoutineWatch();
    }

    /// <summary>Back to the process-start state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        Failure = null;
        StepSucceeded = null;
        Failed = null;
    }

    private static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(value);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    /// <summary>One routine's run, from its first step to its end.</summary>
    internal sealed class RoutineWatch : IDisposable
    {
        private string? firstError;

        public RoutineWatch() => EngineConsole.MessageReceived += OnMessage;

        public void Succeeded(string step) => Raise(StepSucceeded, step);

        /// <summary>Takes the failure as it stands now, before the routine logs its own error line.</summary>
        public BootFailure Failure(string step, string reason)
        {
            string line = BootFailure.FirstLine(reason);
            string? first = firstError is { } e && !e.Contains(line, StringComparison.Ordinal) ? e : null;
            return new BootFailure(step, line, first, DOutputer.outToFile?.mLogFilePath);
        }

        /// <summary>Makes <paramref name="failure"/> the routine's outcome and tells the host.</summary>
        public static void Report(BootFailure failure)
        {
            BootReport.Failure = failure;
            Raise(Failed, failure);
        }

        public void Dispose() => EngineConsole.MessageReceived -= OnMessage;

        private void OnMessage(string text, string stackTrace, LogKind kind)
        {
            if (firstError is null && kind is LogKind.Error or LogKind.Assert or LogKind.Exception)
            {
                firstError = BootFailure.FirstLine(text);
            }
        }
    }
}
