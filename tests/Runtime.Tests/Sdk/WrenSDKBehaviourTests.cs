/*
 * Checks the facade where it does more than pass a call on: routing log lines, operations the
 * platform lacks, decoding the launch parameter, pairing answers with requests, and bridge
 * failures. Each test drives it with Lua through the fixture's Run, after scripting simulator
 * outcomes or installing another bridge where needed. Results are read back from Lua variables or
 * the host console. Tests that wait for an answer pump with PumpUntil before they assert.
 */
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;
using Moonhost.Runtime.Tests.Core;
using Wren;
using Wren.Simulator;

namespace Moonhost.Runtime.Tests.Sdk;

[Collection(ProcessStateCollection.Name)]
public sealed class WrenSDKBehaviourTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The query is lazy, so it sees the messages present when it is enumerated, not when Logged is
    /// called.
    /// </summary>
    private IEnumerable<(string Text, LogKind Kind)> Logged(string fragment) =>
        _sdk.Host.Console.Messages.Where(m => m.Text.Contains(fragment, StringComparison.Ordinal)).Select(m => (m.Text, m.Kind));

    [Theory]
    [InlineData(0, LogKind.Error)]
    [InlineData(1, LogKind.Log)]
    [InlineData(2, LogKind.Warning)]
    [InlineData(3, LogKind.Log)]
    [InlineData(4, LogKind.Log)]
    [InlineData(7, LogKind.Log)]
    public void Without_a_callback_InitLog_routes_error_and_warning_lines_to_their_outputs_and_the_rest_to_the_normal_one(int type, LogKind kind)
    {
        // The doubled braces put a literal {0} into the Lua text, and it is expected back
        // unchanged, so the line must not go through string formatting. This first line is sent
        // before InitLog and must not show up at all.
        _sdk.Run($"CS.Wren.WrenSDK.Log({type}, 'before {{0}} init')");
        _sdk.Run("CS.Wren.WrenSDK.InitLog(nil)");

        _sdk.Run($"CS.Wren.WrenSDK.Log({type}, 'sdk line {{0}}')");

        Assert.Empty(Logged("before"));
        Assert.Equal([("sdk line {0}", kind)], Logged("sdk line"));
    }

    [Fact]
    public void The_sdk_own_log_lines_arrive_through_the_default_routing_on_the_main_thread()
    {
        _sdk.Run("CS.Wren.WrenSDK.InitLog(nil)");
        _sdk.Run("CS.Wren.WrenSDK.StopHbLogs()");

        // The line is not expected on return from Run, so the loop is pumped until it arrives; the
        // equality then also rules out a second copy.
        _sdk.PumpUntil(() => Logged("WrenSDKWrapper.StopHbLogs").Any());
        Assert.Equal([("WrenSDKWrapper.StopHbLogs()V", LogKind.Log)], Logged("WrenSDKWrapper.StopHbLogs"));
    }

    [Fact]
    public void Operations_missing_on_this_platform_report_only_once_a_log_callback_is_installed()
    {
        const string Calls = """
            local S = CS.Wren.WrenSDK
            S.QuickLoginSpecial(function() end)
            S.RegisterLogoutEventCallback(function() end)
            S.RegisterAdCallback(function() end)
            S.NativeOpenURL('https://example.com')
            return S.GetSystemVersion()
            """;
        string[] names = ["QuickLoginSpecial", "RegisterLogoutEventCallback", "RegisterAdCallback", "NativeOpenURL", "GetSystemVersion"];

        // The same calls run twice. Before InitLog they stay silent, and GetSystemVersion still
        // answers -1; after it the second round must log one error per operation, in the order of
        // names.
        Assert.Equal(-1.0, _sdk.Run(Calls)[0]);
        Assert.Empty(Logged("not implementation"));
        _sdk.Run("CS.Wren.WrenSDK.InitLog(nil)");
        Assert.Equal(-1.0, _sdk.Run(Calls)[0]);

        Assert.Equal(names.Select(n => (n + " not implementation", LogKind.Error)), Logged("not implementation"));
        // Neither round may have got as far as the Java side, so the journal holds none of these
        // names.
        Assert.DoesNotContain(_sdk.Journal.Entries, e => names.Contains(e.Name));
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("k=a%20b", "a b", false)]
    [InlineData("k=a+b", "a b", false)]
    [InlineData("a=b=c", "b", false)]
    [InlineData("k=", "", false)]
    [InlineData("ref=%E5%A5%BD%E5%8F%8B", "好友", false)]
    [InlineData("abc", "", true)]
    public void The_launch_parameter_gives_its_decoded_value_and_one_without_equals_sign_gives_empty_text_with_a_warning(
        string launch, string expected, bool warned)
    {
        _sdk.Install(_sdk.Simulator.Options with { LaunchParam = launch });

        // The value is what stands between the first and second equals sign: "a=b=c" gives "b".
        // Both "%20" and "+" decode to a space.
        Assert.Equal(expected, _sdk.Run("return CS.Wren.WrenSDK.GetLauncherParam()")[0]);
        Assert.Equal(warned, Logged("GetLauncherParam").Any(m => m.Kind == LogKind.Warning));
        // For the launch text "abc" the warning names GetLauncherParam but must not repeat the
        // text itself.
        Assert.DoesNotContain(Logged("abc"), m => m.Kind == LogKind.Warning);
    }

    [Fact]
    public void Two_logins_answered_in_reverse_order_each_reach_the_callback_of_their_own_request()
    {
        // Outcomes are queued per operation and used up in call order, so callback a gets "first
        // user" and b gets "second user".
        _sdk.Simulator.Script.Next("QuickLogin", new SdkOutcome(SdkOutcomeKind.Hold, Data: "first user"));
        _sdk.Simulator.Script.Next("QuickLogin", new SdkOutcome(SdkOutcomeKind.Hold, Data: "second user"));
        _sdk.Run("""
            got = {}
            CS.Wren.WrenSDK.QuickLogin(function(code, msg, data) got[#got + 1] = 'a:' .. data end)
            CS.Wren.WrenSDK.QuickLogin(function(code, msg, data) got[#got + 1] = 'b:' .. data end)
            """);

        var held = _sdk.Simulator.Held;
        // Releasing the second request first, and waiting for its answer before releasing the
        // other, fixes the arrival order. A facade that kept one shared callback would report the
        // wrong prefix.
        held[1].Release();
        _sdk.PumpUntil(() => (long)_sdk.Run("return #got")[0]! == 1);
        held[0].Release();
        _sdk.PumpUntil(() => (long)_sdk.Run("return #got")[0]! == 2);

        Assert.Equal(["b:second user", "a:first user"], _sdk.Run("return got[1], got[2]"));
    }

    /// <summary>
    /// The first value picks the case in the test's switch, the second is the text the Lua error
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "throw", "java.lang.RuntimeException: login service down" },
        { "missing method", "java.lang.NoSuchMethodError: no static method \"QuickLogin(Lcom/wrenplay/tam/sdk/SDKCallback;)V\"" },
        { "missing class", "java.lang.ClassNotFoundException: com.wrenplay.tam.sdk.WrenSDKWrapper" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_bridge_call_is_a_lua_error_the_script_can_catch_and_the_host_goes_on(string failure, string message)
    {
        switch (failure)
        {
            case "throw":
                _sdk.Simulator.Script.Next("QuickLogin", new SdkOutcome(SdkOutcomeKind.Throw, Message: "login service down"));
                break;
            case "missing method":
                var bridge = new SimulatedJavaBridge();
                // The class is registered without methods, so the class lookup succeeds and the
                // method lookup fails; the default case has no class either.
                bridge.Register(new SimulatedJavaClass(WrenSDK.cls));
                _sdk.Install(bridge);
                break;
            default:
                _sdk.Install(new SimulatedJavaBridge());
                break;
        }

        var result = _sdk.Run("""
            local ok, err = pcall(CS.Wren.WrenSDK.QuickLogin, function() end)
            return ok, tostring(err)
            """);

        Assert.Equal(false, result[0]);
        Assert.Contains(message, (string)result[1]!);
        // Installing the simulator's options again brings back a working bridge, so the login
        // below shows that the failure left the host usable.
        _sdk.Install(_sdk.Simulator.Options);
        _sdk.Run("CS.Wren.WrenSDK.QuickLogin(function(code) ok_after = code end)");
        // The variable is nil until the callback runs, and nil does not match 0L, so this waits
        // for a successful answer.
        _sdk.PumpUntil(() => _sdk.Run("return ok_after")[0] is 0L);
    }
}
