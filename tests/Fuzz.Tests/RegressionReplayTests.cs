using Moonhost.Fuzz.Running;
using Moonhost.Fuzz.Targets;

namespace Moonhost.Fuzz.Tests;

/// <summary>
/// Every input that once broke a decoder, and every seed, goes through its target again: none
/// may throw, allocate past the limit or hang. The regression files are what the fuzzer kept.
/// </summary>
public sealed class RegressionReplayTests
{
    // Far above the fuzzer's own limit: this only stops a former hang from stalling the test run.
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(5);

    public static TheoryData<string> Targets => [.. TargetRegistry.Names];

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task Kept_inputs_and_seeds_decode_cleanly(string name)
    {
        // One thread for the target's whole life, as in the fuzzer: some targets own an engine loop.
        var failures = await Task.Factory.StartNew(() => Replay(name), TaskCreationOptions.LongRunning).WaitAsync(Guard);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static List<string> Replay(string name)
    {
        var repository = Repository.Find();
        var store = new RegressionStore(repository.Regressions);
        using var target = TargetRegistry.Create(name, repository);
        var inputs = target.Seeds.Select((seed, i) => ("seed " + i, seed))
            .Concat(store.Inputs(name).Select(path => (Path.GetFileName(path), File.ReadAllBytes(path))))
            .ToList();
        Assert.NotEmpty(inputs);

        var failures = new List<string>();
        foreach (var (label, input) in inputs)
        {
            if (InputCheck.Run(target, input, out _) is { } finding)
            {
                failures.Add($"{label}: {finding.Kind}: {finding.Detail}");
            }
        }

        return failures;
    }
}
