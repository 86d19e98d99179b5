using Moonhost.Engine;
using Moonhost.Engine.Loop;

namespace Moonhost.Runtime.Tests.Core;

/// <summary>Runs test code as a loop's thread does between frames: with the loop's context current.</summary>
internal static class LoopContext
{
    public static T Run<T>(EngineLoop loop, Func<T> code)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(loop.MainThreadContext);
        try
        {
            return code();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
