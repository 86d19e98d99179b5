/*
 * Turns the totals of a finished run into a verdict, a speed and a one-line report, whose numbers
 * use the invariant culture so that the text does not vary with the machine's locale.
 */
using System.Globalization;

namespace Moonhost.Fuzz.Running;

/// <summary>What one run of one target did.</summary>
public sealed record FuzzSummary(string Target, int Seed, long Executions, TimeSpan Elapsed, int CorpusSize, int Outcomes, IReadOnlyList<Finding> Findings)
{
    /// <summary>
    /// A run with no measured time reports 0, not a division by zero.
    /// </summary>
    public double ExecutionsPerSecond => Elapsed.TotalSeconds > 0 ? Executions / Elapsed.TotalSeconds : 0;

    public bool Passed => Findings.Count == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fuzz {Target}: {(Passed ? "passed" : "FAILED")}, {Executions:N0} executions in {Elapsed.TotalSeconds:F1} s ({ExecutionsPerSecond:N0}/s), corpus {CorpusSize}, outcomes {Outcomes}, findings {Findings.Count}, seed {Seed}");
}
