using System.Collections.Concurrent;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;

namespace Moonhost.Engine.Tests.Java;

/// <summary>
/// A callback object that notes every call Java makes on it, with the thread it came on.
/// Subclasses add the methods of the interface they stand for.
/// </summary>
internal class RecordingProxy(string interfaceName = RecordingProxy.Interface) : JavaInterfaceProxy(interfaceName)
{
    public const string Interface = "t.Callback";

    public BlockingCollection<(string Method, object?[] Args, string? Thread)> Calls { get; } = new();

    public (string Method, object?[] Args, string? Thread) Next()
    {
        Assert.True(Calls.TryTake(out var call, TimeSpan.FromSeconds(30)), "no answer came");
        return call;
    }

    public void OnResult(int code, string msg, string data) => Note(nameof(OnResult), code, msg, data);

    public void OnDone() => Note(nameof(OnDone));

    public void Fail(string why) => throw new InvalidOperationException(why);

    protected void Note(string method, params object?[] args) => Calls.Add((method, args, Thread.CurrentThread.Name));
}
