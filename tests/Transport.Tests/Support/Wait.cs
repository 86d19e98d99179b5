namespace Moonhost.Transport.Tests.Support;

internal static class Wait
{
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(20);

    /// <summary>Polls until the condition holds; fails the test with <paramref name="what"/> after <paramref name="limit"/>.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? Long);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }
}
