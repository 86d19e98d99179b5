/*
 * Shows build stages through Spectre.Console. With a live context each Begin opens a new bar that
 * Step advances; without one, Begin prints a line and Step does nothing, as no task exists.
 */
using Spectre.Console;

namespace Moonhost.Content.Build;

/// <summary>Build progress as live bars on a terminal, or as one line per stage when redirected.</summary>
internal sealed class ConsoleProgress(ProgressContext? live) : IBuildProgress
{
    private ProgressTask? _task;
    private string _stage = string.Empty;

    public void Begin(string stage, int total)
    {
        _stage = stage;
        if (live is null)
        {
            AnsiConsole.MarkupLineInterpolated($"[grey]{stage}[/] ({total})");
            return;
        }

        _task?.StopTask();
        // An empty stage gets a maximum of 1 and is filled at once, so it shows as complete.
        _task = live.AddTask(stage, maxValue: Math.Max(total, 1));
        if (total == 0)
            _task.Value = 1;
    }

    public void Step(string item)
    {
        if (_task is null)
            return;
        _task.Description = $"{_stage}: {Markup.Escape(Shorten(item))}";
        _task.Increment(1);
    }

    /// <summary>
    /// Keeps the end of the path, where the file name is: 50 characters become "…" plus the last
    /// 39.
    /// </summary>
    private static string Shorten(string item) => item.Length <= 40 ? item : "…" + item[^39..];
}
