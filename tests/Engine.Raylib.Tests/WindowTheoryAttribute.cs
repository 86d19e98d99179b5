namespace Moonhost.Engine.Raylib.Tests;

/// <summary>A table of cases that needs a real window; skipped, saying why, when no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.WhyUnavailable() is { } reason)
        {
            Skip = "needs a display: " + reason;
        }
    }
}
