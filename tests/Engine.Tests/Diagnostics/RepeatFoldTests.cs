/*
 * Checks which repeated diagnostic messages RepeatFold lets out and which it only counts. Each
 * test passes Offer its own times built from T0, so no real clock is involved, and hands over a
 * list that receives the runs that have just ended. A run can end through a later Offer, through
 * Expire, through EndAll, or because too many distinct messages are being followed.
 */
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Tests.Diagnostics;

public class RepeatFoldTests
{
    private static readonly DateTime T0 = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Steps are "kind text milliseconds-after-T0". Per step: the counts of the runs summed up
    // first (comma-separated), then "+" when the message goes out or "-" when it is only
    // counted; the last entry is what ending every run at close sums up.
    [Theory]
    [InlineData("0 a 0|0 a 10|0 a 20|0 b 30", "+|-|-|+|end 2")]
    [InlineData("0 a 0|0 a 999|0 a 1000|0 a 1001", "+|-|1+|-|end 1")]
    [InlineData("0 a 0|3 a 1|0 a 2", "+|+|-|end 1")]
    [InlineData("0 a 0|0 b 1|0 a 2|0 b 3|0 a 4|0 c 1500", "+|+|-|-|-|2,1+|end ")]
    [InlineData("0 a 0|0 b 600|0 a 1200|0 b 1300", "+|+|+|-|end 1")]
    public void Copies_within_a_window_of_their_first_are_counted_and_summed_up_when_it_passes(string steps, string expected)
    {
        // The window is one second from a run's first copy, not its latest. In the second row the
        // copy at 999 is counted, the one at 1000 sums up 1 and goes out as a new first, and 1001
        // is counted again. In the last row the copy at 1200 goes out with no sum before it, since
        // nothing was left out. The third row shows that the kind separates runs with equal text.
        var fold = new RepeatFold(TimeSpan.FromSeconds(1));
        var ended = new List<RepeatFold.Repeat>();
        var outcomes = new List<string>();
        foreach (string step in steps.Split('|'))
        {
            string[] parts = step.Split(' ');
            bool goes = fold.Offer(int.Parse(parts[0]), parts[1], T0.AddMilliseconds(int.Parse(parts[2])), ended);
            outcomes.Add(Counts(ended) + (goes ? "+" : "-"));
        }

        // Runs that left nothing out add no sum, which is why the fourth row finishes with a bare
        // "end ".
        fold.EndAll(ended);
        outcomes.Add("end " + Counts(ended));
        Assert.Equal(expected, string.Join("|", outcomes));
    }

    [Fact]
    public void A_quiet_run_ends_once_its_window_passed_and_says_what_it_left_out()
    {
        var fold = new RepeatFold(TimeSpan.FromSeconds(1));
        var ended = new List<RepeatFold.Repeat>();
        fold.Offer(0, "line one\nline two", T0, ended);
        fold.Offer(0, "line one\nline two", T0.AddMilliseconds(400), ended);

        // The window's end is inclusive: 900 ms is still inside, exactly 1000 ms ends the run.
        fold.Expire(T0.AddMilliseconds(900), ended);
        Assert.Empty(ended);
        Assert.True(fold.IsCounting);
        fold.Expire(T0.AddMilliseconds(1000), ended);
        var run = Assert.Single(ended);
        // Only the first line of a multi-line message is quoted.
        Assert.Equal("line one … repeated once", run.Describe());
        Assert.Equal(T0.AddMilliseconds(400), run.LastUtc);
        Assert.False(fold.IsCounting);
    }

    [Fact]
    public void More_distinct_messages_than_it_follows_end_the_oldest_run()
    {
        var fold = new RepeatFold(TimeSpan.FromSeconds(1));
        var ended = new List<RepeatFold.Repeat>();
        fold.Offer(0, "first", T0, ended);
        fold.Offer(0, "first", T0, ended);
        // "first" takes one place and this loop fills the others, so the next new text is the one
        // that goes over.
        for (int i = 1; i < RepeatFold.MaxRuns; i++)
            fold.Offer(0, "other " + i, T0.AddMilliseconds(i), ended);
        Assert.Empty(ended);

        // At 100 ms no window has passed, so only the limit can have ended the run.
        Assert.True(fold.Offer(0, "one too many", T0.AddMilliseconds(100), ended));
        Assert.Equal("first … repeated once", Assert.Single(ended).Describe());
        ended.Clear();
        Assert.True(fold.Offer(0, "first", T0.AddMilliseconds(101), ended));
    }

    /// <summary>
    /// Empties the list after reading it, so each outcome shows only the runs its own step ended.
    /// </summary>
    private static string Counts(List<RepeatFold.Repeat> ended)
    {
        string counts = string.Join(",", ended.Select(r => r.Count));
        ended.Clear();
        return counts;
    }
}
