using System.Globalization;

namespace Moonhost.Fuzz.Running;

/// <summary>Runs one input through a target and says whether it broke a rule: no escaping exception, no allocation above the limit.</summary>
public static class InputCheck
{
    /// <summary>What one input may allocate, across all threads, while the target decodes it.</summary>
    public const long AllocationLimit = 64L * 1024 * 1024;

    /// <summary>How long one input may take.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(1);

    public static Finding? Run(IFuzzTarget target, byte[] input, out string outcome)
    {
        long before = GC.GetTotalAllocatedBytes(precise: false);
        try
        {
            outcome = target.Run(input);
        }
        catch (AllocationLimitException e)
        {
            outcome = "memory";
            return new Finding("memory", e.Message, input);
        }
        catch (Exception e)
        {
            outcome = "crash: " + e.GetType().Name;
            return new Finding("crash", e.ToString(), input);
        }

        long allocated = GC.GetTotalAllocatedBytes(precise: false) - before;
        if (allocated > AllocationLimit)
        {
            return new Finding("memory", string.Create(CultureInfo.InvariantCulture,
                $"one input of {input.Length} bytes allocated {allocated:N0} bytes (limit {AllocationLimit:N0}); outcome: {outcome}"), input);
        }

        return null;
    }
}
