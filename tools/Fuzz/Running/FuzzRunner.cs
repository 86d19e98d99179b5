using System.Diagnostics;
using System.Globalization;

namespace Moonhost.Fuzz.Running;

/// <summary>
/// The mutation loop for one target: every seed first, then mutants of the corpus until the
/// time is up. A mutant joins the corpus when the decoder made something new of it (an outcome
/// label not seen before), which steers the search past the first check a format has. Each
/// distinct fault is kept once as a regression file.
/// </summary>
public sealed class FuzzRunner
{
    private const int MaxCorpus = 4096;
    private const int MaxFindings = 20;
    private const int ClockEvery = 64;
    private const int MaxPrintedInput = 4096;

    private readonly IFuzzTarget _target;
    private readonly RegressionStore _store;
    private readonly InputRecorder? _recorder;
    private readonly TextWriter _output;
    private readonly List<byte[]> _corpus = [];
    private readonly HashSet<string> _outcomes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Finding> _findings = new(StringComparer.Ordinal);

    /// <param name="recorder">where each input is written before it runs, for a supervisor to read after a crash of the process; none when unsupervised</param>
    public FuzzRunner(IFuzzTarget target, RegressionStore store, InputRecorder? recorder, TextWriter output)
    {
        _target = target;
        _store = store;
        _recorder = recorder;
        _output = output;
    }

    /// <summary>Called instead of returning when an input hangs; by default the process ends with <see cref="ExitCodes.Hang"/>.</summary>
    public Action OnHang { get; init; } = () => Environment.Exit(ExitCodes.Hang);

    /// <summary>Prints every new outcome as it is first seen, to judge how a target labels its inputs.</summary>
    public bool ShowOutcomes { get; init; }

    public FuzzSummary Run(TimeSpan duration, int seed)
    {
        var clock = Stopwatch.StartNew();
        var random = new Random(seed);
        var mutator = new Mutator(random, _target.Tokens, _target.MaxInputLength);
        long executions = 0;
        var progressEvery = TimeSpan.FromSeconds(30);
        var nextProgress = progressEvery;

        using var watchdog = new Watchdog(InputCheck.TimeLimit, Hung);
        foreach (var seedInput in _target.Seeds)
        {
            Execute(seedInput, watchdog, addAlways: true);
            executions++;
        }

        while (FindingCount < MaxFindings)
        {
            if (executions % ClockEvery == 0)
            {
                if (clock.Elapsed >= duration)
                {
                    break;
                }

                if (clock.Elapsed >= nextProgress)
                {
                    _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"fuzz {_target.Name}: {executions:N0} executions, {clock.Elapsed.TotalSeconds:F0} s, corpus {_corpus.Count}, findings {FindingCount}"));
                    nextProgress += progressEvery;
                }
            }

            byte[] parent = _corpus.Count > 0 ? _corpus[random.Next(_corpus.Count)] : [];
            byte[] other = _corpus.Count > 0 ? _corpus[random.Next(_corpus.Count)] : [];
            Execute(mutator.Mutate(parent, other), watchdog, addAlways: false);
            executions++;
        }

        lock (_findings)
        {
            return new FuzzSummary(_target.Name, seed, executions, clock.Elapsed, _corpus.Count, _outcomes.Count, [.. _findings.Values]);
        }
    }

    private int FindingCount
    {
        get
        {
            lock (_findings)
            {
                return _findings.Count;
            }
        }
    }

    private void Execute(byte[] input, Watchdog watchdog, bool addAlways)
    {
        _recorder?.Record(input);
        watchdog.Begin(input);
        var finding = InputCheck.Run(_target, input, out string outcome);
        watchdog.End();

        if (finding != null)
        {
            Report(finding);
            return;
        }

        bool isNew = _outcomes.Add(outcome);
        if (isNew && ShowOutcomes)
        {
            _output.WriteLine($"fuzz {_target.Name}: new outcome: {outcome}");
        }

        if ((isNew || addAlways) && _corpus.Count < MaxCorpus && input.Length <= _target.MaxInputLength)
        {
            _corpus.Add(input);
        }
    }

    private void Report(Finding finding)
    {
        // The watchdog reports a hang from its own thread.
        lock (_findings)
        {
            if (!_findings.TryAdd(finding.Signature, finding))
            {
                return;
            }
        }

        string path = _store.Save(_target.Name, finding);
        _output.WriteLine($"fuzz {_target.Name}: {finding.Kind} kept as {path}");
        _output.WriteLine("  " + finding.Detail.ReplaceLineEndings(Environment.NewLine + "  "));
        if (finding.Input.Length <= MaxPrintedInput)
        {
            // Where the kept file is lost with the machine (a CI run), this is enough to replay it.
            _output.WriteLine("  input (base64): " + Convert.ToBase64String(finding.Input));
        }
        _output.Flush();
    }

    private void Hung(byte[] input, TimeSpan elapsed)
    {
        Report(new Finding("hang", string.Create(CultureInfo.InvariantCulture,
            $"one input of {input.Length} bytes still ran after {elapsed.TotalSeconds:F1} s (limit {InputCheck.TimeLimit.TotalSeconds:F0} s)"), input));
        OnHang();
    }
}
