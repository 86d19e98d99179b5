/*
 * Checks that SDKCallback carries calls from an SDK thread over to the main thread and into the
 * right delegate. A test builds a proxy whose delegates write to _fired, invokes it from a
 * separate thread, and then runs ThreadMgr.FixedUpdate on the engine loop to drain the queue.
 * Nothing may be in _fired before that drain, and exactly the expected text after it.
 */
using FW;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;
using Moonhost.Runtime.Tests.Core;
using Wren;

namespace Moonhost.Runtime.Tests.Sdk;

/// <summary>The receiver alone: calls made on a foreign thread, drained as the late tick does.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SDKCallbackTests : IDisposable
{
    private readonly List<string> _fired = [];

    /// <summary>
    /// The main-thread queue is static, so it is cleared before and after each test; a call left in
    /// it would fire in the next one.
    /// </summary>
    public SDKCallbackTests()
    {
        TestEngine.Reset();
        ThreadMgr.ResetForTests();
    }

    public void Dispose() => ThreadMgr.ResetForTests();

    /// <summary>
    /// A delegate that runs on the wrong thread adds a suffix to its text, so the comparison with
    /// the expected text fails without a separate check.
    /// </summary>
    private void Note(string what) => _fired.Add(what + (ThreadMgr.IsMainThread() ? "" : " off the main thread"));

    /// <summary>
    /// Join waits until Invoke has returned, so the call has already been queued when this method
    /// ends. An empty _fired afterwards therefore means deferred, not merely late.
    /// </summary>
    private static void FromSdkThread(SDKCallback proxy, string method, JavaArg[] args)
    {
        var thread = new Thread(() => proxy.Invoke(method, args)) { Name = "sdk" };
        thread.Start();
        thread.Join();
    }

    private static readonly JavaArg[] CodeMessageData = [JavaArg.Int(4), JavaArg.String("m"), JavaArg.String("d")];

    // Letters of the parameter list: I an int, S a text.
    private static JavaArg[] Args(string letters) => letters switch
    {
        "ISS" => CodeMessageData,
        "IS" => [JavaArg.Int(4), JavaArg.String("m")],
        "IIISS" => [JavaArg.Int(4), JavaArg.Int(4), JavaArg.Int(4), JavaArg.String("m"), JavaArg.String("d")],
        _ => letters.Select(l => l == 'I' ? JavaArg.Int(4) : JavaArg.String("t")).ToArray(),
    };

    // (proxy as the facade makes it, the method the SDK calls, its arguments, what must fire).
    public static TheoryData<string, string, string, string?> Routes => new()
    {
        { "login", "OnLoginResult", "ISS", "login 4 m d" },
        { "login", "OnBindSuccess", "SS", null },
        { "login", "OnLogoutSuccess", "", null },
        { "events", "OnSDKInitResult", "I", "init 4" },
        { "events", "OnChangeAccount", "S", "change t" },
        { "events", "OnUpdateUserInfo", "S", "update t" },
        { "events", "OnExitGame", "", "exit" },
        { "events", "OnLoginResult", "ISS", "login 4 m d" },
        { "center", "OnBindSuccess", "SS", "bind t t" },
        { "center", "OnLogoutSuccess", "", "logout" },
        { "recharge", "OnRechargeFailure", "IS", "failure 4 m" },
        { "recharge", "OnRechargeError", "S", "error t" },
        { "recharge", "OnRechargeResult", "IS", null },
        { "subscribe", "OnSubscribeCallBack", "IS", "subscribe 4 m" },
        { "subscribe", "OnRechargeSuccess", "S", null },
        { "generic", "OnGenericCallback", "ISS", "generic 4 m d" },
        { "generic", "OnCommonCallback", "IIISS", null },
        { "generic", "OnADLoadStart", "", null },
        { "generic", "OnADLoadSuccess", "S", null },
        { "generic", "OnADLoadFail", "S", null },
        { "generic", "OnADShow", "IS", null },
        { "open", "OnOpenURL", "", "open" },
        { "open", "OnGetURL", "S", null },
        { "log", "OnLog", "IS", "log 4 m" },
    };

    /// <summary>
    /// A null expectation means that the proxy accepts the method but has no delegate in that slot,
    /// so the drain must pass over it quietly. For example, a "login" proxy takes OnBindSuccess and
    /// fires nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void A_call_from_the_sdk_reaches_only_the_callback_of_its_slot_and_only_on_the_main_thread(
        string proxyKind, string method, string letters, string? expected)
    {
        var proxy = Make(proxyKind);
        FromSdkThread(proxy, method, Args(letters));
        Assert.Empty(_fired);
        TestEngine.RunOnLoop(ThreadMgr.FixedUpdate);

        Assert.Equal(expected == null ? [] : [expected], _fired);
    }

    [Fact]
    public void The_slot_is_read_when_the_call_runs_on_the_main_thread_not_when_the_sdk_makes_it()
    {
        var proxy = new SDKCallback();
        // Both calls are made while the slots are still empty; the delegates are assigned only
        // afterwards and must still receive them, in the order of the calls.
        FromSdkThread(proxy, "OnGenericCallback", CodeMessageData);
        FromSdkThread(proxy, "OnGetSDKInfoCallback", CodeMessageData);

        proxy.genericCallback = (c, m, d) => Note("generic");
        proxy.GetSDKInfoCallback = (c, m, d) => Note("info");
        TestEngine.RunOnLoop(ThreadMgr.FixedUpdate);

        Assert.Equal(["generic", "info"], _fired);
    }

    [Fact]
    public void The_proxy_presents_the_sdk_callback_interface_and_refuses_other_parameter_lists()
    {
        var proxy = new SDKCallback();

        Assert.Equal("com.wrenplay.tam.sdk.SDKCallback", proxy.InterfaceName);
        // OnLoginResult takes a code and two texts. With only two arguments the call must be
        // refused on the spot, in the calling thread, instead of being queued.
        Assert.Throws<JavaException>(() => proxy.Invoke("OnLoginResult", JavaArg.Int(0), JavaArg.String("m")));
    }

    /// <summary>
    /// The casts pick the constructor, since a lambda such as (c, m, d) fits more than one delegate
    /// type. The last arm serves "log" and also any unknown kind, so a misspelt kind yields a log
    /// proxy instead of an error.
    /// </summary>
    private SDKCallback Make(string kind) => kind switch
    {
        "login" => new SDKCallback((LoginCallback)((c, m, d) => Note($"login {c} {m} {d}"))),
        "events" => new SDKCallback(c => Note($"init {c}"), (c, m, d) => Note($"login {c} {m} {d}"), d => Note($"update {d}"),
            () => Note("logout"), d => Note($"change {d}"), () => Note("exit")),
        "center" => new SDKCallback((c, m, d) => Note("login"), (s, d) => Note($"bind {s} {d}"), () => Note("logout")),
        "recharge" => new SDKCallback((OnRechargeSuccess)(d => Note($"success {d}")), (c, m) => Note($"failure {c} {m}"), m => Note($"error {m}")),
        "subscribe" => new SDKCallback((OnSubscribeCallBack)((c, d) => Note($"subscribe {c} {d}"))),
        "generic" => new SDKCallback((GenericCallback)((c, m, d) => Note($"generic {c} {m} {d}"))),
        "open" => new SDKCallback((OnOpenURLCallback)(() => Note("open"))),
        _ => new SDKCallback((LogCallback)((t, l) => Note($"log {t} {l}"))),
    };
}
