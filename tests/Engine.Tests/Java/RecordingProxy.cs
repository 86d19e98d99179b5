using System.Collections.Concurrent;
using Moonhost.Engine.Platform;

namespace Moonhost.Engine.Tests.Java;

/// <summary>A callback object that notes every call Java makes on it, with the thread it came on.</summary>
internal sealed class RecordingProxy(string interfaceName = WrenSdkSimulator.CallbackInterface) : JavaInterfaceProxy(interfaceName)
{
    public BlockingCollection<(string Method, object?[] Args, string? Thread)> Calls { get; } = new();

    public (string Method, object?[] Args, string? Thread) Next()
    {
        Assert.True(Calls.TryTake(out var call, TimeSpan.FromSeconds(10)), "no answer came");
        return call;
    }

    public void OnLog(int typ, string log) => Note(nameof(OnLog), typ, log);

    public void OnSDKInitResult(int errCode) => Note(nameof(OnSDKInitResult), errCode);

    public void OnLoginResult(int errCode, string msg, string userData) => Note(nameof(OnLoginResult), errCode, msg, userData);

    public void OnLogoutSuccess() => Note(nameof(OnLogoutSuccess));

    public void OnRechargeSuccess(string data) => Note(nameof(OnRechargeSuccess), data);

    public void OnRechargeFailure(int errCode, string msg) => Note(nameof(OnRechargeFailure), errCode, msg);

    public void OnRechargeError(string msg) => Note(nameof(OnRechargeError), msg);

    public void OnGetProductIdDetailsResult(int errCode, string msg) => Note(nameof(OnGetProductIdDetailsResult), errCode, msg);

    public void OnOpenURL() => Note(nameof(OnOpenURL));

    public void Fail(string why) => throw new InvalidOperationException(why);

    private void Note(string method, params object?[] args) => Calls.Add((method, args, Thread.CurrentThread.Name));
}
