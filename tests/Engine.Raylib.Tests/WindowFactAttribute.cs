namespace Moonhost.Engine.Raylib.Tests;

/// <summary>A test that needs a real window; skipped, saying why, when no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.WhyUnavailable() is { } reason)
        {
            Skip = "needs a display: " + reason;
        }
    }
}
