/*
 * Feeds a series of focus and minimise samples to one tracker and checks that it reports changes
 * rather than samples, in the right order.
 */
namespace Moonhost.Engine.Raylib.Tests;

public class WindowStateTrackerTests
{
    // Each step is "focused,minimised"; the expected notifications are in the order raised.
    [Theory]
    [InlineData("1,0 1,0", "")]
    [InlineData("0,0", "focus:False")]
    [InlineData("0,0 0,0 1,0", "focus:False focus:True")]
    [InlineData("1,1", "focus:False pause:True")]
    [InlineData("1,1 1,0", "focus:False pause:True pause:False focus:True")]
    [InlineData("0,0 0,1 0,0", "focus:False pause:True pause:False")]
    [InlineData("0,1 0,1 1,1 1,0", "focus:False pause:True pause:False focus:True")]
    public void Window_changes_become_focus_and_pause_notifications(string samples, string expected)
    {
        var tracker = new WindowStateTracker();
        var raised = new List<string>();

        foreach (var sample in samples.Split(' '))
        {
            var flags = sample.Split(',');
            // The tracker starts as focused and not paused, so a first "1,0" raises nothing. A
            // minimised window counts as unfocused whatever its focus flag: "1,1" gives
            // focus:False, then pause:True.
            tracker.Observe(flags[0] == "1", flags[1] == "1", f => raised.Add($"focus:{f}"), p => raised.Add($"pause:{p}"));
        }

        Assert.Equal(expected, string.Join(' ', raised));
    }
}
