namespace Wren;

/// <summary>The iOS side's request keys: a counter from 0, one more after each read.</summary>
public static class WrenIOSUtils
{
    private static int uniqueKey = -1;

    public static int GetUniqueKey() => Interlocked.Increment(ref uniqueKey);

    internal static void ResetForTests() => uniqueKey = -1;
}
