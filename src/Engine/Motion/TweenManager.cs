using System.Buffers;
using System.Runtime.InteropServices;
using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Motion;

/// <summary>
/// The running tweens of one engine loop, advanced once per frame tick. Tweens made during the
/// update join after it; killed ones are dropped after it. Per frame a tween costs one call and
/// no allocation. Also the registry that finds tweens by target and id.
/// </summary>
public sealed class TweenManager
{
    private static int _poolKinds;

    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _joining = [];
    private object?[] _pools = [];
    private bool _updating;

    /// <summary>New tweens run on unscaled time when this is on.</summary>
    public bool DefaultIgnoreTimeScale { get; set; }

    public bool DefaultAutoKill { get; set; } = true;

    public EaseType DefaultEase { get; set; } = EaseType.OutQuad;

    /// <summary>New tweens go back to this manager's pool when they die (see <see cref="Tween.Recyclable"/>).</summary>
    public bool DefaultRecyclable { get; set; }

    /// <summary>Tweens alive and not inside a sequence.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t.IsAlive && t.Parent is null) n++;
            foreach (var t in _joining)
                if (t.IsAlive && t.Parent is null) n++;
            return n;
        }
    }

    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Take<T>().Begin(new DelegateAccessor<T>(getter, setter), null, end, duration);
    }

    /// <summary>A tween of one property of <paramref name="subject"/>.</summary>
    internal Tweener<T> To<T>(TweenAccessor<T> accessor, object subject, T end, float duration) where T : struct =>
        Take<T>().Begin(accessor, subject, end, duration);

    public TweenSequence Sequence() => new(this);

    /// <summary>Advances every playing tween by its kind of frame time.</summary>
    public void Update(float scaledSeconds, float unscaledSeconds)
    {
        _updating = true;
        try
        {
            var tweens = CollectionsMarshal.AsSpan(_tweens);
            for (var i = 0; i < tweens.Length; i++)
            {
                var tween = tweens[i];
                if (!tween.IsPlaying || tween.Parent is not null)
                    continue;
                Step(tween, tween.IgnoreTimeScale ? unscaledSeconds : scaledSeconds);
            }
        }
        finally
        {
            _updating = false;
            DropFinished();
            if (_joining.Count > 0)
            {
                _tweens.AddRange(_joining);
                _joining.Clear();
            }
        }
    }

    public int Complete(object target, bool withCallbacks = true) => CompleteWhere(t => Equals(t.Target, target), withCallbacks);

    public int Kill(object target, bool complete = false) => KillWhere(t => Equals(t.Target, target), complete);

    public int CompleteById(int id, bool withCallbacks = true) => CompleteWhere(t => t.IntId == id, withCallbacks);

    public int KillById(int id, bool complete = false) => KillWhere(t => t.IntId == id, complete);

    public int CompleteById(string id, bool withCallbacks = true) => CompleteWhere(t => t.StringId == id, withCallbacks);

    public int KillById(string id, bool complete = false) => KillWhere(t => t.StringId == id, complete);

    public int CompleteAll(bool withCallbacks = true) => CompleteWhere(static _ => true, withCallbacks);

    public int KillAll(bool complete = false) => KillWhere(static _ => true, complete);

    public bool IsTweening(object target)
    {
        foreach (var t in Live())
            if (t.IsPlaying && Equals(t.Target, target))
                return true;
        return false;
    }

    /// <summary>The live top-level tweens of <paramref name="target"/>.</summary>
    public List<Tween> TweensOf(object target) => Live().Where(t => Equals(t.Target, target)).ToList();

    /// <summary>Takes a dead tweener back for reuse.</summary>
    internal void Return<T>(Tweener<T> tween) where T : struct => Pool<T>().Push(tween);

    internal void Add(Tween tween)
    {
        if (_updating)
            _joining.Add(tween);
        else
            _tweens.Add(tween);
    }

    private Tweener<T> Take<T>() where T : struct
    {
        var tween = Pool<T>().TryPop(out var recycled) ? recycled : new Tweener<T>(this);
        tween.Revive();
        return tween;
    }

    private Stack<Tweener<T>> Pool<T>() where T : struct
    {
        int kind = PoolKind<T>.Index;
        if (kind >= _pools.Length)
            Array.Resize(ref _pools, kind + 1);
        if (_pools[kind] is not Stack<Tweener<T>> pool)
            _pools[kind] = pool = new Stack<Tweener<T>>();
        return pool;
    }

    // Dead tweens and those a sequence took over leave the list; the dead ones nobody else holds
    // (no sequence) go to the pool when they are recyclable.
    private void DropFinished()
    {
        var tweens = CollectionsMarshal.AsSpan(_tweens);
        int kept = 0;
        for (var i = 0; i < tweens.Length; i++)
        {
            var tween = tweens[i];
            if (tween.Parent is not null)
                continue;
            if (tween.IsAlive)
                tweens[kept++] = tween;
            else if (tween.Recyclable)
                tween.Recycle();
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private static void Step(Tween tween, float seconds)
    {
        try
        {
            // A tween of a destroyed object would write into a dead object; it just ends.
            if (tween.TargetDestroyed)
            {
                tween.Kill();
                return;
            }
            tween.Advance(seconds);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
            tween.Kill();
        }
    }

    private int CompleteWhere(Func<Tween, bool> match, bool withCallbacks)
    {
        var matched = Matching(match, out int count);
        var n = 0;
        try
        {
            for (var i = 0; i < count; i++)
                if (matched[i].Complete(withCallbacks))
                    n++;
        }
        finally
        {
            ArrayPool<Tween>.Shared.Return(matched, clearArray: true);
        }
        return n;
    }

    private int KillWhere(Func<Tween, bool> match, bool complete)
    {
        var matched = Matching(match, out int count);
        var n = 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = matched[i];
                if (!t.IsAlive)
                    continue;
                t.Kill(complete);
                n++;
            }
        }
        finally
        {
            ArrayPool<Tween>.Shared.Return(matched, clearArray: true);
        }
        return n;
    }

    // The callbacks of a kill or a completion may start, kill or complete other tweens, so they
    // run over a copy of the matches, taken from a shared pool: killing a screen's tweens each
    // time it closes should not leave garbage behind.
    private Tween[] Matching(Func<Tween, bool> match, out int count)
    {
        var matched = ArrayPool<Tween>.Shared.Rent(Math.Max(1, _tweens.Count + _joining.Count));
        count = 0;
        foreach (var list in (ReadOnlySpan<List<Tween>>)[_tweens, _joining])
        {
            foreach (var t in CollectionsMarshal.AsSpan(list))
                if (t.IsAlive && t.Parent is null && match(t))
                    matched[count++] = t;
        }
        return matched;
    }

    /// <summary>A slot in every manager's pool list for tweeners of <typeparamref name="T"/>.</summary>
    private static class PoolKind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _poolKinds) - 1;
    }

    private IEnumerable<Tween> Live() => _tweens.Concat(_joining).Where(static t => t.IsAlive && t.Parent is null);
}
