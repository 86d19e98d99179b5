/*
 * Checks the static note trail that LogContext keeps: which notes GetContext returns after a run
 * of Log calls, and how MaxContentCnt limits them. The state is static, so the constructor and
 * Dispose both reset it around each test. LogNotes writes a numbered range and Notes builds the
 * text expected for one.
 */
using global::Log;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Log;

[Collection(ProcessStateCollection.Name)]
public sealed class LogContextTests : IDisposable
{
    public LogContextTests() => LogContext.ResetForTests();

    public void Dispose() => LogContext.ResetForTests();

    private static string Notes(int from, int to) => string.Concat(Enumerable.Range(from, to - from + 1).Select(i => i + ","));

    private static void LogNotes(int from, int to)
    {
        for (int i = from; i <= to; i++)
        {
            LogContext.Log(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void The_trail_keeps_the_latest_notes_oldest_first_each_followed_by_a_comma()
    {
        Assert.Null(LogContext.GetContext());

        LogContext.Log("open bag");
        Assert.Equal("open bag,", LogContext.GetContext());

        // These thirty notes make 31 with the first, one more than the 30 expected back, so "open
        // bag" has dropped out.
        LogNotes(2, 31);
        Assert.Equal(Notes(2, 31), LogContext.GetContext());
    }

    [Fact]
    public void A_lower_maximum_takes_effect_at_the_next_note()
    {
        LogNotes(1, 30);
        LogContext.MaxContentCnt = 10;
        Assert.Equal(Notes(1, 30), LogContext.GetContext());

        // The trim happens on this call: the last ten of 31 notes start at 31 - 10 + 1 = 22.
        LogContext.Log("31");
        Assert.Equal(Notes(22, 31), LogContext.GetContext());
    }

    [Fact]
    public void With_no_notes_kept_the_trail_empties_instead_of_showing_the_old_one()
    {
        LogNotes(1, 3);
        Assert.Equal(Notes(1, 3), LogContext.GetContext());

        LogContext.MaxContentCnt = 0;
        LogContext.Log("4");

        Assert.Equal("", LogContext.GetContext());
    }
}
