using System.Globalization;

namespace Moonhost.Engine.Diagnostics;

/// <summary>
/// Folds repeated messages: a message goes out the first time, copies of it within the window
/// after that are only counted, and when the window has passed one line says how many copies
/// were left out. Runs are kept per message, so a flood that cycles through a few messages (a
/// connect line, its error, its failure) folds as well as one that repeats a single line: each
/// costs two lines a window instead of one line per copy. Not thread-safe: callers keep it
/// under their own lock.
/// </summary>
public sealed class RepeatFold
{
    /// <summary>Distinct messages followed at once; a new one beyond this ends the oldest run.</summary>
    public const int MaxRuns = 32;

    private readonly TimeSpan _window;
    private readonly Dictionary<(int Kind, string Text), Run> _runs = [];
    private DateTime _oldestStart = DateTime.MaxValue;

    public RepeatFold(TimeSpan window)
    {
        _window = window;
    }

    /// <summary>Whether copies are being counted now, so that an idle writer knows to come back.</summary>
    public bool IsCounting => _runs.Values.Any(run => run.Count > 0);

    /// <summary>
    /// Offers one message seen at <paramref name="utc"/>. False when it is a copy and only
    /// counted; true when it goes out. Either way, the runs whose window has passed are ended
    /// first and those that left copies out are added to <paramref name="ended"/>, to go out
    /// before the message.
    /// </summary>
    public bool Offer(int kind, string text, DateTime utc, List<Repeat> ended)
    {
        Expire(utc, ended);
        var key = (kind, text);
        if (_runs.TryGetValue(key, out var run))
        {
            run.Count++;
            run.Last = utc;
            return false;
        }

        if (_runs.Count >= MaxRuns)
        {
            var oldest = _runs.MinBy(pair => pair.Value.Start);
            End(oldest.Key, oldest.Value, ended);
        }

        if (_runs.Count == 0 || utc < _oldestStart)
        {
            _oldestStart = utc;
        }

        _runs[key] = new Run(utc);
        return true;
    }

    /// <summary>Ends every run whose window has passed by <paramref name="utc"/>.</summary>
    public void Expire(DateTime utc, List<Repeat> ended)
    {
        // Most offers come well inside every window: one comparison, no scan.
        if (_runs.Count == 0 || utc - _oldestStart < _window)
        {
            return;
        }

        foreach (var pair in _runs.Where(pair => utc - pair.Value.Start >= _window).OrderBy(pair => pair.Value.Start).ToList())
        {
            End(pair.Key, pair.Value, ended);
        }
    }

    /// <summary>Ends every run whatever the time (at close).</summary>
    public void EndAll(List<Repeat> ended)
    {
        foreach (var pair in _runs.OrderBy(pair => pair.Value.Start).ToList())
        {
            End(pair.Key, pair.Value, ended);
        }
    }

    private void End((int Kind, string Text) key, Run run, List<Repeat> ended)
    {
        _runs.Remove(key);
        _oldestStart = _runs.Count == 0 ? DateTime.MaxValue : _runs.Values.Min(r => r.Start);
        if (run.Count > 0)
        {
            ended.Add(new Repeat(key.Kind, key.Text, run.Count, run.Last));
        }
    }

    /// <summary>How many copies of a message a run left out, and when the last one came.</summary>
    public readonly record struct Repeat(int Kind, string Text, int Count, DateTime LastUtc)
    {
        private const int MaxQuoted = 160;

        /// <summary>The message's first line, shortened, then "… repeated 1,999 times" (or "… repeated once").</summary>
        public string Describe()
        {
            string first = Text;
            int end = first.IndexOfAny(['\r', '\n']);
            if (end >= 0)
            {
                first = first[..end];
            }

            if (first.Length > MaxQuoted)
            {
                first = first[..MaxQuoted];
            }

            return Count == 1
                ? first + " … repeated once"
                : string.Create(CultureInfo.InvariantCulture, $"{first} … repeated {Count:N0} times");
        }
    }

    private sealed class Run(DateTime start)
    {
        public DateTime Start { get; } = start;

        public DateTime Last { get; set; } = start;

        public int Count { get; set; }
    }
}
