/*
 * Runs the fuzzer against a small target with one chosen fault and checks what it reports, what it
 * stores and how its corpus grows. FaultyTarget fails only on the trigger input, which is one of
 * its own seeds, so a fault is reached without relying on a lucky mutation. For the hang case the
 * test's OnHang handler releases the blocked target, so the two have to work as a pair. A last
 * test covers InputRecorder on its own, with a writer and a reader open on one file.
 */
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Tests;

/// <summary>The fuzzer notices each kind of fault a decoder can have and keeps the input that caused it.</summary>
public sealed class FuzzRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with an empty
    /// directory and deletes it afterwards.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("moonhost-fuzz-tests-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData("crash", "throw")]
    [InlineData("memory", "allocate")]
    [InlineData("hang", "block")]
    public void A_faulty_decoder_is_reported_and_its_input_kept(string kind, string fault)
    {
        using var target = new FaultyTarget(fault);
        bool hung = false;
        var store = new RegressionStore(_directory);
        var runner = new FuzzRunner(target, store, recorder: null, TextWriter.Null)
        {
            OnHang = () =>
            {
                // The target is still blocked in Run at this point. Releasing it lets that call
                // return; otherwise it would wait for good.
                hung = true;
                target.Release();
            },
        };

        var summary = runner.Run(TimeSpan.FromSeconds(2), seed: 1);

        Assert.False(summary.Passed);
        // The trigger can come up more than once during the run, yet the fault must be reported a
        // single time.
        var finding = Assert.Single(summary.Findings);
        Assert.Equal(kind, finding.Kind);
        Assert.Equal(kind == "hang", hung);
        Assert.Equal(FaultyTarget.Trigger, finding.Input);
        string kept = Assert.Single(store.Inputs(target.Name));
        Assert.Equal(FaultyTarget.Trigger, File.ReadAllBytes(kept));
        Assert.StartsWith(kind + "-", Path.GetFileName(kept), StringComparison.Ordinal);
        // More executions than seeds means that the runner went on to mutated inputs and did not
        // stop after the seeds, even with a fault among them.
        Assert.True(summary.Executions > target.Seeds.Count);
    }

    [Fact]
    public void A_sound_decoder_passes_and_the_corpus_grows_from_new_outcomes()
    {
        using var target = new FaultyTarget("none");
        var summary = new FuzzRunner(target, new RegressionStore(_directory), null, TextWriter.Null).Run(TimeSpan.FromSeconds(1), seed: 2);

        Assert.True(summary.Passed);
        // The store writes into this directory, so an empty one shows that a clean run keeps no
        // regression input.
        Assert.Empty(Directory.GetFileSystemEntries(_directory));
        // The target labels inputs by their first byte, so mutants add up to 256 outcomes and "empty".
        Assert.InRange(summary.Outcomes, 3, 257);
        Assert.True(summary.CorpusSize > target.Seeds.Count);
    }

    [Fact]
    public void The_recorder_gives_back_the_input_that_ran_last()
    {
        string path = Path.Combine(_directory, "input");
        // The writer creates the file that the reader then opens, so it has to come first. Both
        // stay open together, which lets the reader see records as they are made.
        using (var writer = InputRecorder.Create(path, 16))
        using (var reader = InputRecorder.Open(path))
        {
            Assert.Null(reader.Last());
            writer.Record([1, 2, 3]);
            writer.Record([4, 5]);
            // The second record is shorter than the first, so this also shows that no byte of the
            // earlier one is left at the end.
            Assert.Equal([4, 5], reader.Last());
        }
    }

    /// <summary>Fails in one way on the trigger input, and labels any other input by its first byte.</summary>
    private sealed class FaultyTarget(string fault) : FuzzTarget
    {
        public static readonly byte[] Trigger = "boom"u8.ToArray();

        /// <summary>
        /// Once set, a manual reset event stays set, so later runs of the trigger pass straight
        /// through after the first release.
        /// </summary>
        private readonly ManualResetEventSlim _released = new(false);

        public override string Name => "faulty";

        /// <summary>
        /// The target without a fault gets a harmless third seed in place of the trigger. Its three
        /// seeds start with different bytes and so give three outcomes from the start.
        /// </summary>
        public override IReadOnlyList<byte[]> Seeds => ["a"u8.ToArray(), "b"u8.ToArray(), fault == "none" ? "c"u8.ToArray() : Trigger];

        public void Release() => _released.Set();

        public override string Run(byte[] input)
        {
            if (input.AsSpan().SequenceEqual(Trigger))
            {
                switch (fault)
                {
                    case "throw":
                        throw new NullReferenceException("decoder fault");
                    case "allocate":
                        // One byte over the limit is enough to be reported. KeepAlive uses the
                        // array so that the allocation is not optimised away.
                        GC.KeepAlive(new byte[InputCheck.AllocationLimit + 1]);
                        break;
                    case "block":
                        _released.Wait();
                        break;
                }
            }

            // The byte is written as a number, so the seed "a" gives "starts with 97". An empty
            // input has no first byte and needs its own label.
            return input.Length == 0 ? "empty" : "starts with " + input[0];
        }

        protected override void Dispose(bool disposing) => _released.Dispose();
    }
}
