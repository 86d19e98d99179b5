/*
 * Drives the SDK simulator through its Java bridge, as the game's wrapper would, and checks
 * answers, fields and files. Tests make static calls on the simulated class and pass a
 * RecordingSdkCallback, whose Next hands over the answers in turn. Outcomes are scripted through a
 * settings file or through the simulator's Script. Account, journal and settings live in a
 * temporary directory, and a test that needs a restart or new settings disposes the bridge and
 * creates another on that directory.
 */
using System.Text.Json;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;
using Moonhost.Engine.Platform.Web;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Wren.Simulator;

namespace Moonhost.Runtime.Tests.Sdk.Simulator;

/// <summary>
/// Web pages, the Java bridge and its factory are static, so these tests must not run beside others
/// that use them.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WrenSdkSimulatorTests : IDisposable
{
    private const string Cls = WrenSdkSimulator.ClassName;

    private readonly string _directory = Directory.CreateTempSubdirectory("moonhost-sdk-sim-").FullName;
    /// <summary>
    /// Not readonly, because some tests replace the bridge and simulator; the two are always
    /// assigned together, as one belongs to the other.
    /// </summary>
    private SimulatedJavaBridge _bridge;
    private WrenSdkSimulator _simulator;

    public WrenSdkSimulatorTests()
    {
        _bridge = WrenSdkSimulator.CreateBridge(Options(), out _simulator);
    }

    /// <summary>
    /// The bridge goes first, since it keeps its files in the directory that is deleted next.
    /// </summary>
    public void Dispose()
    {
        _bridge.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    private SdkSimulatorOptions Options() => new() { FilesDirectory = _directory, DiskDirectory = _directory, InitDelayMs = 0 };

    private void Call(string method, params JavaArg[] args) => _bridge.CallStatic(Cls, method, JavaType.Void, args);

    /// <summary>
    /// Left-out values are filled in: an error without code or message answers -1 and "QuickLogin
    /// error", and a missing data text arrives as an empty string.
    /// </summary>
    public static TheoryData<string, string, object?[]> ScriptedLogins => new()
    {
        { """{"result":"failure","code":7,"msg":"cancelled"}""", "OnLoginResult", [7, "cancelled", ""] },
        { """{"result":"error"}""", "OnLoginResult", [-1, "QuickLogin error", ""] },
        { """{"result":"success","msg":"hi","data":"{}"}""", "OnLoginResult", [0, "hi", "{}"] },
    };

    [Theory]
    [MemberData(nameof(ScriptedLogins))]
    public void Outcomes_from_the_settings_file_shape_the_answer_which_comes_on_the_sdk_thread(string outcome, string callback, object?[] args)
    {
        string file = Path.Combine(_directory, SdkSimulatorOptions.FileName);
        File.WriteAllText(file, "{ \"outcomes\": { \"QuickLogin\": " + outcome + " } }");
        // The bridge from the constructor was made without this file, so it is replaced by one
        // whose options include the settings.
        _bridge.Dispose();
        _bridge = WrenSdkSimulator.CreateBridge(Options().WithFile(file), out _simulator);
        var proxy = new RecordingSdkCallback();

        Call("QuickLogin", JavaArg.Proxy(proxy));

        var answer = proxy.Next();
        // The answer must carry the SDK thread's name, which shows that it is not delivered inside
        // the call.
        Assert.Equal((callback, SdkThread.ThreadName), (answer.Method, answer.Thread));
        Assert.Equal(args, answer.Args);
    }

    [Fact]
    public void Payments_succeed_fail_or_break_through_their_own_callback_and_a_throw_is_a_java_exception()
    {
        var proxy = new RecordingSdkCallback();
        // Nine texts, "a0" to "a8", followed by the callback. The numbered values let the order
        // data below show which position each field came from.
        var args = Enumerable.Range(0, 9).Select(i => JavaArg.String("a" + i)).Append(JavaArg.Proxy(proxy)).ToArray();
        // Scripted outcomes are used up one per call in this order; the fourth call finds none
        // left and succeeds by default.
        _simulator.Script.Next("Recharge", new SdkOutcome(SdkOutcomeKind.Failure, Code: 5));
        _simulator.Script.Next("Recharge", new SdkOutcome(SdkOutcomeKind.Error));
        _simulator.Script.Next("Recharge", new SdkOutcome(SdkOutcomeKind.Throw, Message: "store down"));

        Call("Recharge", args);
        Call("Recharge", args);
        // A scripted throw surfaces in the call itself and sends no answer, so the next answer
        // after the error is already the success of the fourth call.
        var thrown = Assert.Throws<JavaException>(() => Call("Recharge", args));
        Call("Recharge", args);

        var failure = proxy.Next();
        Assert.Equal(("OnRechargeFailure", 5), (failure.Method, (int)failure.Args[0]!));
        Assert.Equal("OnRechargeError", proxy.Next().Method);
        var success = proxy.Next();
        Assert.Equal("OnRechargeSuccess", success.Method);
        using var order = JsonDocument.Parse((string)success.Args[0]!);
        // The product comes from the first argument and the order number from the eighth, hence
        // "a0" and "a7".
        Assert.Equal(("a0", "a7"), (order.RootElement.GetProperty("skuId").GetString(), order.RootElement.GetProperty("cpOrderId").GetString()));
        Assert.Equal("java.lang.RuntimeException: store down", thrown.Message);
    }

    [Fact]
    public void Held_answers_go_out_in_the_order_they_are_released()
    {
        var first = new RecordingSdkCallback();
        var second = new RecordingSdkCallback();
        // Always applies to each later QuickLogin, unlike Next, so both calls are held back.
        _simulator.Script.Always("QuickLogin", new SdkOutcome(SdkOutcomeKind.Hold));
        Call("QuickLogin", JavaArg.Proxy(first));
        Call("QuickLogin", JavaArg.Proxy(second));

        var held = _simulator.Held;
        Assert.Equal(2, held.Count);
        // Releases the later call first. Its answer arrives while the earlier caller has still
        // heard nothing, so the order of release counts and not that of the calls.
        held[1].Release();
        Assert.Equal("OnLoginResult", second.Next().Method);
        Assert.Empty(first.Calls);
        held[0].Release();
        // The second release of the same answer must pass without an error, and nothing may be
        // left in the held list.
        held[0].Release();

        Assert.Equal("OnLoginResult", first.Next().Method);
        Assert.Empty(_simulator.Held);
        Assert.Empty(second.Calls);
    }

    [Fact]
    public void The_desktop_account_survives_a_restart_and_its_token_never_reaches_the_log_echo()
    {
        var log = new RecordingSdkCallback();
        var login = new RecordingSdkCallback();
        // The log callback comes first, so that it hears the calls made after it. The first echo
        // it gets is the one for QuickLogin.
        Call("InitLog", JavaArg.Proxy(log));
        Call("QuickLogin", JavaArg.Proxy(login));
        string userData = (string)login.Next().Args[2]!;
        string echo = (string)log.Next().Args[1]!;
        // Passes the token as a plain argument of an unrelated call, to show that it is kept out
        // of the echo by its value and not by the method's name.
        Call("SetLanguage", JavaArg.String(_simulator.Account.Token));
        string echoOfValue = (string)log.Next().Args[1]!;

        // A new bridge on the same directory acts as a restart: the account can only come from
        // what the first one stored there.
        _bridge.Dispose();
        _bridge = WrenSdkSimulator.CreateBridge(Options(), out _simulator);
        var again = new RecordingSdkCallback();
        Call("DefaultLogin", JavaArg.Proxy(again));

        using var first = JsonDocument.Parse(userData);
        using var second = JsonDocument.Parse((string)again.Next().Args[2]!);
        Assert.Equal(first.RootElement.GetProperty("userId").GetString(), second.RootElement.GetProperty("userId").GetString());
        Assert.Equal(first.RootElement.GetProperty("token").GetString(), second.RootElement.GetProperty("token").GetString());
        Assert.Equal("WrenSDKWrapper.QuickLogin(Lcom/wrenplay/tam/sdk/SDKCallback;)V", echo);
        // The simulator now belongs to the second bridge, but the assertion above has shown that
        // its token equals the one echoed earlier.
        Assert.DoesNotContain(_simulator.Account.Token, echoOfValue);
    }

    [Fact]
    public void The_journal_file_has_one_json_line_per_call_with_signature_and_argument_values()
    {
        var proxy = new RecordingSdkCallback();
        Call("GameRole", JavaArg.Int(10003), JavaArg.String("r1"), JavaArg.String("Ann"), JavaArg.Int(9), JavaArg.String("s1"), JavaArg.String("S"));
        Call("GetProductIdDetails", JavaArg.Proxy(proxy), JavaArg.StringArray(["gem", "gold"]));
        // No GameRole takes a single int, so the call fails, yet it must still leave a line in the
        // journal.
        Assert.Throws<JavaException>(() => Call("GameRole", JavaArg.Int(1)));
        // Waits for the answer to the product query before the bridge is closed and its journal
        // read.
        proxy.Next();
        _bridge.Dispose();

        // The journal holds other kinds of entries as well, so only those of kind "call" are
        // counted: two that worked and one that failed.
        var lines = File.ReadAllLines(Path.Combine(_directory, WrenSdkSimulator.JournalFileName))
            .Select(l => JsonDocument.Parse(l).RootElement).Where(l => l.GetProperty("kind").GetString() == "call").ToList();

        Assert.Equal(3, lines.Count);
        Assert.Equal("(ILjava/lang/String;Ljava/lang/String;ILjava/lang/String;Ljava/lang/String;)V", lines[0].GetProperty("signature").GetString());
        Assert.Equal("[10003,\"r1\",\"Ann\",9,\"s1\",\"S\"]", lines[0].GetProperty("args").GetRawText());
        // A callback cannot be written as a value, so the journal names its interface under
        // "proxy", while a text array is written out as a JSON array.
        Assert.Equal("com.wrenplay.tam.sdk.SDKCallback", lines[1].GetProperty("args")[0].GetProperty("proxy").GetString());
        Assert.Equal("[\"gem\",\"gold\"]", lines[1].GetProperty("args")[1].GetRawText());
        Assert.Equal("java.lang.NoSuchMethodError", lines[2].GetProperty("failure").GetString());
    }

    [Fact]
    public void Device_queries_answer_with_this_machine()
    {
        long free = (long)_bridge.CallStatic(Cls, "GetUsableSpace", JavaType.Long, [JavaArg.String(_directory)])!;
        long total = (long)_bridge.CallStatic(Cls, "GetStorageSize", JavaType.Long, [])!;
        long pss = (long)_bridge.CallStatic(Cls, "GetPss", JavaType.Long, [])!;
        string cpu = (string)_bridge.CallStatic(Cls, "GetCPUModel", JavaType.String, [])!;

        // The figures depend on the machine, so only their relation is checked: some space is
        // free, and not more than the total.
        Assert.InRange(free, 1, total);
        Assert.InRange(pss, 1024, long.MaxValue);
        Assert.False(string.IsNullOrWhiteSpace(cpu));
        // These options were not made from an engine loop with a screen, and the simulator then
        // answers 60.
        Assert.Equal(60f, (float)_bridge.CallStatic(Cls, "GetRefreshRate", JavaType.Float, [])!);
    }

    /// <summary>
    /// Missing entries fall back one by one: the package to the loop's identifier, the platform to
    /// "desktop" and the launch parameter to an empty text. The third text is broken JSON and the
    /// fourth holds an outcome that is not an object; both must end in these defaults instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("""{"packageName":"com.wrenplay.tam.cn.mkite","sdkPlatform":"coral","launchParam":"k=v"}""", "com.wrenplay.tam.cn.mkite", "coral", "k=v")]
    [InlineData("""{"sdkPlatform":"coral"}""", "dev.test", "coral", "")]
    [InlineData("""{"packageName": 3, """, "dev.test", "desktop", "")]
    [InlineData("""{"outcomes":{"QuickLogin":"later"}}""", "dev.test", "desktop", "")]
    public void Package_platform_and_launch_parameter_come_from_the_settings_file_in_the_data_directory(
        string settings, string package, string platform, string launch)
    {
        var loop = new EngineLoop(new EngineOptions { Identifier = "dev.test", DataDirectory = _directory, ContentDirectory = _directory });
        // The file is written before ForLoop is called, which looks for it in the loop's data
        // directory.
        File.WriteAllText(Path.Combine(_directory, SdkSimulatorOptions.FileName), settings);

        using var desktop = WrenSdkSimulator.CreateBridge(SdkSimulatorOptions.ForLoop(loop), out _);

        Assert.Equal((package, platform, launch),
            ((string?)desktop.GetStatic(Cls, "PackageName", JavaType.String),
             (string?)desktop.GetStatic(Cls, "SDKPlatform", JavaType.String),
             (string?)desktop.GetStatic(Cls, "LaunchParam", JavaType.String)));
    }

    [Theory]
    [InlineData(144f, 144f)]
    [InlineData(59.94f, 59.94f)]
    [InlineData(0f, Screen.DefaultRefreshRate)]
    [InlineData(float.NaN, Screen.DefaultRefreshRate)]
    public void The_refresh_rate_is_the_one_the_window_host_found_for_the_screen(float found, float reported)
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _directory, ContentDirectory = _directory });
        using var desktop = WrenSdkSimulator.CreateBridge(SdkSimulatorOptions.ForLoop(loop), out _);

        // Set after the bridge was created, so the simulator must ask the screen at each call
        // instead of keeping the rate from its start. Zero and NaN are no usable rates and give
        // the default.
        loop.Screen.RefreshRate = found;

        Assert.Equal(reported, (float)desktop.CallStatic(Cls, "GetRefreshRate", JavaType.Float, [])!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_desktop_run_gets_the_simulator_at_first_use_and_the_log_says_so_once_with_where_its_files_are(bool settingsFile)
    {
        string settings = Path.Combine(_directory, SdkSimulatorOptions.FileName);
        if (settingsFile)
        {
            File.WriteAllText(settings, """{"sdkPlatform":"coral"}""");
        }

        using var console = new ConsoleRecorder();
        // The loop is not passed on, but InstallAsDesktopBridge takes no argument and the
        // simulator still ends up in this loop's data directory, so constructing the loop is what
        // makes it known.
        _ = new EngineLoop(new EngineOptions { DataDirectory = _directory, ContentDirectory = _directory });
        SdkSimulator.InstallAsDesktopBridge();
        try
        {
            // The first read of Current creates the simulator and the second must return the same
            // one; the single log line checked below depends on that.
            Assert.Same(JavaBridge.Current, JavaBridge.Current);
            var wrapper = new JavaClass(JavaBridge.Current, Cls);
            Assert.Equal(settingsFile ? "coral" : "desktop", wrapper.GetStringField("SDKPlatform"));
            wrapper.CallVoid("StopHbLogs");
        }
        finally
        {
            // The factory is cleared along with the bridge, or a later test that reads Current
            // would get a desktop simulator from here.
            JavaBridge.DefaultFactory = null;
            JavaBridge.Install(null);
        }

        // Single fails on a missing line as well as on a repeated one.
        string line = Assert.Single(console.Texts(LogKind.Log), t => t.Contains("desktop simulator", StringComparison.Ordinal));
        string files = Path.Combine(_directory, SdkSimulatorOptions.DirectoryName);
        Assert.StartsWith("SDK: the publisher SDK is the desktop simulator; account and call journal in " + files + ";", line);
        Assert.Contains(settingsFile ? "; settings and scripted outcomes from " + settings : "; no settings file, so it answers with its defaults", line);
        // The name of the last call must be in the journal in the simulator's own subdirectory,
        // which ties the path in the log line to a real file.
        Assert.Contains("\"StopHbLogs\"", File.ReadAllText(Path.Combine(files, WrenSdkSimulator.JournalFileName)));
    }

    [Fact]
    public void Init_reports_readiness_through_the_fields_and_the_callback()
    {
        var proxy = new RecordingSdkCallback();
        // Creating the bridge is not enough; the field turns true only after InitCallback has been
        // called.
        Assert.False((bool)_bridge.GetStatic(Cls, "sdkInitCompleted", JavaType.Boolean)!);

        Call("InitCallback", JavaArg.Proxy(proxy));

        var init = proxy.Next();
        Assert.Equal(("OnSDKInitResult", 0), (init.Method, (int)init.Args[0]!));
        Assert.True((bool)_bridge.GetStatic(Cls, "sdkInitCompleted", JavaType.Boolean)!);
        // The code is an int in the callback but a text in the static field, hence "0" here.
        Assert.Equal("0", _bridge.GetStatic(Cls, "sdkInitCode", JavaType.String));
        // This call takes no callback of its own, so the logout reaches the proxy that was
        // registered with InitCallback.
        Call("TestOutTimeToken");
        Assert.Equal("OnLogoutSuccess", proxy.Next().Method);
    }

    /// <summary>
    /// Only absolute http and https addresses reach the page host; other schemes, relative paths
    /// and the empty text do not. The address with "; rm -rf /" counts as an ordinary path and must
    /// arrive as one Uri.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/survey?id=1", true)]
    [InlineData("http://127.0.0.1:8080/a", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/page", false)]
    [InlineData("https://example.com/a; rm -rf /", true)]
    [InlineData("", false)]
    public void Pages_open_only_for_absolute_http_addresses_and_the_caller_hears_the_close_either_way(string url, bool opened)
    {
        var pages = new RecordedWebPages();
        WebPages.Host = pages;
        var proxy = new RecordingSdkCallback();
        try
        {
            Call("OpenUrl", JavaArg.String(url), JavaArg.Proxy(proxy));

            // OnOpenURL has to come for refused addresses too, since a caller waiting for the page
            // to close would otherwise wait forever.
            Assert.Equal("OnOpenURL", proxy.Next().Method);
            Assert.Equal(opened ? [new Uri(url)] : [], pages.Opened);
        }
        finally
        {
            // The page host is static, so it is taken out even when an assertion fails, and later
            // tests do not write into this recorder.
            WebPages.Host = null!;
        }
    }
}
