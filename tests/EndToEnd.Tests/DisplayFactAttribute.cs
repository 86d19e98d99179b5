namespace Moonhost.EndToEnd.Tests;

/// <summary>A test that needs a real window and xdotool; skipped, saying why, when they cannot be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (XDisplay.WhyUnavailable is { } reason) Skip = "needs a display: " + reason;
    }
}
