using System.Linq.Expressions;

namespace Moonhost.Lua;

/// <summary>
/// A call stub built when its member is exported and compiled when it is first called. Building
/// the lambda is what checks that Lua can call the member, so a member it cannot call still fails
/// its registration; the compile (the JIT of a dynamic method) is most of a stub's cost and most
/// exported members are never called in a run, so it waits.
/// </summary>
internal sealed class LazyStub<T>
    where T : Delegate
{
    private readonly Lock _gate = new();
    private Expression<T>? _lambda;
    private T? _compiled;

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

    /// <summary>The compiled stub, compiled now if this is the first ask; states on several threads may ask at once.</summary>
    public T Compiled => Volatile.Read(ref _compiled) ?? Compile();

    private T Compile()
    {
        lock (_gate)
        {
            if (_compiled is null)
            {
                Volatile.Write(ref _compiled, _lambda!.Compile());
                // Nothing reads the tree again.
                _lambda = null;
            }

            return _compiled;
        }
    }
}
