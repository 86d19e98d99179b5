using System.Linq.Expressions;

namespace Moonhost.Lua.Export;

/// <summary>
/// A call stub built when its member is exported and compiled once it is called often. Building
/// the lambda is what checks that Lua can call the member, so a member it cannot call still fails
/// its registration. The compile (the JIT of a dynamic method) is most of a stub's cost and most
/// exported members are called a few times in a run or never, so their first calls run the lambda
/// through the expression interpreter, which costs no compile, and the stub is compiled on the
/// call after those.
/// </summary>
internal sealed class LazyStub<T>
    where T : Delegate
{
    /// <summary>Calls run interpreted before the compile.</summary>
    public const int InterpretedCalls = 4;

    private readonly Lock _gate = new();
    private Expression<T>? _lambda;
    private T? _interpreted;
    private T? _compiled;
    private int _calls;

    public LazyStub(Expression<T> lambda)
    {
        _lambda = lambda;
    }

    /// <summary>A stub that needs no compiling (an overload set's chooser).</summary>
    public LazyStub(T ready)
    {
        _compiled = ready;
    }

    public bool IsCompiled => Volatile.Read(ref _compiled) is not null;

    /// <summary>The stub to run for this call: interpreted for the first calls, compiled from then on. States on several threads may call at once.</summary>
    public T ForCall => Volatile.Read(ref _compiled) ?? Warming();

    private T Warming()
    {
        if (Interlocked.Increment(ref _calls) > InterpretedCalls)
            return Compile();
        lock (_gate)
        {
            if (_compiled is { } compiled)
                return compiled;
            return _interpreted ??= _lambda!.Compile(preferInterpretation: true);
        }
    }

    private T Compile()
    {
        lock (_gate)
        {
            if (_compiled is null)
            {
                Volatile.Write(ref _compiled, _lambda!.Compile());
                // Nothing reads the tree or the interpreted stub again.
                _lambda = null;
                _interpreted = null;
            }

            return _compiled;
        }
    }
}
