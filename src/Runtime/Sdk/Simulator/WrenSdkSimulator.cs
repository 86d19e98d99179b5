/*
 * Plays the publisher SDK's wrapper class on the desktop by registering Java-style methods and
 * fields on a SimulatedJavaClass. A call enters through the lambda that Method registers, which
 * takes one scripted outcome, may throw, and otherwise runs the declared body with an SdkCall.
 * Bodies that answer through a proxy shape the arguments in helpers such as Coded or ThreeWay and
 * pass them to Reply, which drops, keeps or schedules the callback; Send then invokes it on the
 * SDK thread and journals the result. The proxies from InitLog and InitCallback are remembered,
 * because later calls report through them without carrying a proxy of their own.
 */
using System.Text.Json;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;
using Moonhost.Engine.Platform.Web;

namespace Wren.Simulator;

/// <summary>
/// The publisher SDK's Java wrapper, played on the desktop. Every static method and field the
/// wrapper offers is declared here by its Java descriptor, as the SDK's own interface lists them,
/// so a caller that gets a name, an argument order or an argument type wrong fails here as it
/// would on a device. Requests are answered from the simulator's own thread through the proxy
/// they carried, with the scripted outcome; by default everything works, and logins come back as
/// one desktop test account that persists between runs.
/// </summary>
public sealed class WrenSdkSimulator : IDisposable
{
    /// <summary>
    /// The same text as WrenSDK.cls. The game asks the bridge for its wrapper by this name, so the
    /// two constants have to change together.
    /// </summary>
    public const string ClassName = "com.wrenplay.tam.sdk.WrenSDKWrapper";
    /// <summary>
    /// Goes into the descriptor of every method that Method declares, as the Java type behind each
    /// P parameter.
    /// </summary>
    public const string CallbackInterface = "com.wrenplay.tam.sdk.SDKCallback";
    public const string JournalFileName = "journal.jsonl";

    // Java types, in the one-letter style of the descriptors they stand for.
    private const JavaType V = JavaType.Void, Z = JavaType.Boolean, I = JavaType.Int, J = JavaType.Long, F = JavaType.Float,
        S = JavaType.String, A = JavaType.StringArray, P = JavaType.Proxy;

    /// <summary>
    /// The fallback for WrenUserCenter, used when the script holds nothing for that call; methods
    /// declared without a fallback get SdkOutcome.Success.
    /// </summary>
    private static readonly SdkOutcome NoAnswer = new(SdkOutcomeKind.Never);

    private readonly SdkSimulatorOptions options;
    private readonly SdkThread sdkThread = new();
    /// <summary>
    /// Guards held, which is changed by the calling thread when an answer is kept back and by
    /// whichever thread later releases it.
    /// </summary>
    private readonly object heldGate = new();
    private readonly List<HeldAnswer> held = [];
    private readonly JavaCallJournal journal;
    /// <summary>
    /// Loaded at the first use of Account, so a run that never needs account data does not touch
    /// the account's storage.
    /// </summary>
    private readonly Lazy<DesktopAccount> account;
    /// <summary>
    /// This field and the four below are volatile because bridge calls and the SDK thread share
    /// them: the init fields, for instance, are written on the SDK thread and read by the game's
    /// field reads.
    /// </summary>
    private volatile JavaInterfaceProxy? logProxy;
    private volatile JavaInterfaceProxy? eventProxy;
    private volatile bool sdkInitCompleted;
    private volatile string sdkInitCode = string.Empty;
    private volatile string language;
    /// <summary>
    /// Changed only through Interlocked, so two purchases made at the same moment still get
    /// different order ids.
    /// </summary>
    private int orderCount;

    /// <summary>
    /// Outcomes from the options become standing rules in Script before the class is declared, so
    /// they already apply to the first call. A test can still script further outcomes through
    /// Script afterwards.
    /// </summary>
    public WrenSdkSimulator(SdkSimulatorOptions options, JavaCallJournal journal)
    {
        this.options = options;
        this.journal = journal;
        language = options.Language;
        account = new Lazy<DesktopAccount>(() => DesktopAccount.Load(options.FilesDirectory));
        foreach (var (method, outcome) in options.Outcomes)
        {
            Script.Always(method, outcome);
        }

        JavaClass = new SimulatedJavaClass(ClassName);
        Declare();
    }

    public SimulatedJavaClass JavaClass { get; }

    /// <summary>The test API: what the next or every call of a Java method does.</summary>
    public SdkScript Script { get; } = new();

    public SdkSimulatorOptions Options => options;

    /// <summary>
    /// The first read loads the account from the options' files directory. Lazy runs that load once
    /// even if several threads ask together.
    /// </summary>
    public DesktopAccount Account => account.Value;

    /// <summary>Answers kept back by <see cref="SdkOutcomeKind.Hold"/>, oldest first.</summary>
    public IReadOnlyList<HeldAnswer> Held
    {
        get
        {
            lock (heldGate)
            {
                // A copy, so a caller can release answers while looping over the result, although
                // each release removes an entry from the live list.
                return [.. held];
            }
        }
    }

    /// <summary>A bridge with the simulator as its wrapper class; the journal goes to the options' files directory.</summary>
    public static SimulatedJavaBridge CreateBridge(SdkSimulatorOptions options, out WrenSdkSimulator simulator)
    {
        // Without a files directory the journal gets a null path; with "/data" it gets
        // "/data/journal.jsonl".
        var journal = new JavaCallJournal(options.FilesDirectory == null ? null : Path.Combine(options.FilesDirectory, JournalFileName));
        var bridge = new SimulatedJavaBridge(journal);
        // The bridge and the simulator share one journal, so calls and the answers to them land in
        // the same record.
        simulator = new WrenSdkSimulator(options, journal);
        bridge.Register(simulator.JavaClass);
        bridge.Own(simulator);
        return bridge;
    }

    /// <summary>Completes once every answer due by now has been sent.</summary>
    public Task Drained() => sdkThread.Drained();

    public void Dispose() => sdkThread.Dispose();

    /// <summary>
    /// Declares the whole Java surface. The index given to c.Proxy or c.Text is the zero-based
    /// position in the parameter list beside it, so adding or moving a parameter means changing
    /// both: LoginByThird is [S, P], hence text 0 and proxy 1. Bodies of V methods return null.
    /// Overloads such as the three GameRole forms differ only in their descriptor and share one
    /// script entry, since outcomes are looked up by name alone.
    /// </summary>
    private void Declare()
    {
        // Set-up and language.
        Method("InitLog", V, [P], c =>
        {
            // Later calls echo their names to this proxy. Echo is off for InitLog itself, so
            // replacing the receiver is not reported to the old one.
            logProxy = c.Proxy(0);
            return null;
        }, echo: false);
        // The proxy is used for the init result and also kept, because TestOutTimeToken has no
        // proxy parameter and answers through it.
        Method("InitCallback", V, [P], c =>
        {
            var proxy = c.Proxy(0);
            eventProxy = proxy;
            // Reply already knows how to drop or keep an answer, so these two kinds go there; the
            // scheduling below is for answers that are really sent.
            if (c.Outcome.Kind is SdkOutcomeKind.Never or SdkOutcomeKind.Hold)
            {
                Reply(c, proxy, "OnSDKInitResult", JavaArg.Int(0));
                return null;
            }

            // Success is always 0, whatever code the script carries. Failure defaults to 1 and the
            // remaining kind to -1, so an unscripted failure code gives sdkInitCode "1",
            // sdkInitCompleted false and a callback with 1.
            int code = c.Outcome.Kind == SdkOutcomeKind.Success ? 0 : c.Outcome.Code ?? (c.Outcome.Kind == SdkOutcomeKind.Failure ? 1 : -1);
            sdkThread.Schedule(() =>
            {
                // Both fields are set before the callback goes out, so a listener that reads them
                // from inside OnSDKInitResult sees the finished state. InitDelayMs applies only
                // when the outcome names no delay above zero.
                sdkInitCode = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
                sdkInitCompleted = code == 0;
                Send(proxy, "OnSDKInitResult", JavaArg.Int(code));
            }, c.Outcome.DelayMs > 0 ? c.Outcome.DelayMs : options.InitDelayMs);
            return null;
        });
        Method("SetLanguage", V, [S], c =>
        {
            language = c.Text(0);
            return null;
        });
        Method("GetLanguage", S, [], _ => language);

        // Account and login.
        Method("ConfirmPrivacyPolicy", Z, [], c => c.Succeeds);
        Method("QuickLogin", V, [P], c => Login(c, c.Proxy(0), "quick"));
        Method("DefaultLogin", V, [P], c => Login(c, c.Proxy(0), "default"));
        Method("LoginByWren", V, [P], c => Login(c, c.Proxy(0), "wren"));
        Method("LoginByThird", V, [S, P], c => Login(c, c.Proxy(1), c.Text(0)));
        // Account data is computed before SuccessOnly looks at the outcome, so even a scripted
        // failure loads the account.
        Method("BindWithThird", V, [S, P], c =>
            SuccessOnly(c, c.Proxy(1), "OnBindSuccess", JavaArg.String(c.Text(0)), JavaArg.String(Account.UserData(c.Text(0)))));
        // The user centre is a screen: closing it answers nothing unless the script says what the user did there.
        Method("WrenUserCenter", V, [S, S, I, S, S, P], c => Login(c, c.Proxy(5), "center"), NoAnswer);
        Method("ShowChangeAccount", V, [P], c => Login(c, c.Proxy(0), "change"));
        Method("Logout", V, [P], c => SuccessOnly(c, c.Proxy(0), "OnLogoutSuccess"));
        Method("AccountRevoke", V, [P], c => Coded(c, c.Proxy(0), "OnRevokeAccountCallBack", "revoked", Account.UserData("revoke")));
        Method("FrozenAccount", V, [S, P], c => CodeAndText(c, c.Proxy(1), "OnFrozenAccount", "closed"));
        Method("ExitGame", V, [P], c => Coded(c, c.Proxy(0), "OnGenericCallback", "exit", string.Empty));
        // Imitates an expired session: the logout arrives through the proxy of the latest
        // InitCallback. Before any InitCallback there is nobody to tell, and the call does
        // nothing.
        Method("TestOutTimeToken", V, [], c =>
        {
            if (eventProxy is { } proxy)
            {
                SuccessOnly(c, proxy, "OnLogoutSuccess");
            }

            return null;
        });

        // Role, event and activity reporting: the journal is the record.
        Method("GameRole", V, [I, S, S, I, S, S], Nothing);
        Method("GameRole", V, [S, S, I, S, S], Nothing);
        Method("GameRole", V, [I, S, S, I, S, S, I, J, S, S, S, S, I, J], Nothing);
        Method("TrackEvent", V, [S], Nothing);
        Method("LogEventNoParam", V, [S], Nothing);
        Method("LogEventOnlySelf", V, [S, S, S, I, S, S], Nothing);
        Method("AttributionReward", V, [S, S, S, S], Nothing);
        Method("StartCustomService", V, [S, S, I, S, S], c => OpenConfigured(c, options.ServiceUrl));
        Method("UploadHbLogs", V, [], Nothing);
        Method("StopHbLogs", V, [], Nothing);
        Method("CloseHBLogs", V, [], Nothing);

        // Payment and pre-registration.
        Method("Recharge", V, [S, S, S, S, S, S, S, S, S, P], c =>
            ThreeWay(c, c.Proxy(9), "OnRechargeSuccess", "OnRechargeFailure", "OnRechargeError", () => Order(c)));
        // Order(c) runs before the outcome is examined, so a failing Subscribe also uses up an
        // order number. Recharge passes a function instead and takes a number only when it
        // succeeds without scripted data.
        Method("Subscribe", V, [S, S, S, S, S, S, S, S, S, I, P], c =>
            CodeAndText(c, c.Proxy(10), "OnSubscribeCallBack", Order(c)));
        // The proxy comes first and the string array second here, unlike in the other requests,
        // where the proxy is last.
        Method("GetProductIdDetails", V, [P, A], c =>
            CodeAndText(c, c.Proxy(0), "OnGetProductIdDetailsResult", Products(c.Arg(1).AsStringArray())));
        Method("ReissueRewardsSilently", V, [], Nothing);
        Method("PreRegister", V, [S, S, S, S, P], c =>
            ThreeWay(c, c.Proxy(4), "OnPreRegisterSuccess", "OnPreRegisterFailure", "OnPreRegisterError",
                () => JsonSerializer.Serialize(new { serverId = c.Text(0), roleId = c.Text(2), registered = true })));
        Method("StartStore", V, [], c => OpenConfigured(c, options.StoreUrl));

        // Pages, announcements, sharing, translation, advertisements.
        Method("GetPrivacyAgreementUrl", V, [P], c => SuccessOnly(c, c.Proxy(0), "OnGetURL", JavaArg.String(c.Outcome.Data ?? options.PrivacyUrl)));
        Method("GetTeamOfServiceUrl", V, [P], c => SuccessOnly(c, c.Proxy(0), "OnGetURL", JavaArg.String(c.Outcome.Data ?? options.TermsUrl)));
        Method("OpenUrl", V, [S, P], c => OpenPage(c, c.Text(0), c.Proxy(1)));
        Method("OpenSurveyPage", V, [S, S, S, S, S, P], c => OpenPage(c, c.Text(0), c.Proxy(5)));
        Method("GetAnnouncement", V, [P], c => SuccessOnly(c, c.Proxy(0), "OnAnnouncement", JavaArg.String(c.Outcome.Data ?? options.Announcement)));
        Method("GetSharedMessage", V, [S, S, P], c => Coded(c, c.Proxy(2), "GetShareMessageCallback", "success",
            JsonSerializer.Serialize(new { shareType = c.Text(0), text = "Join me in the game", link = "https://sdk.invalid/share" })));
        Method("Share", V, [S, S, S, P], c => Coded(c, c.Proxy(3), "ShareCallback", "success", c.Text(0)));
        // No translator on the desktop: the text comes back as it went.
        Method("GetTranslateInfo", V, [S, S, P], c => Coded(c, c.Proxy(2), "OnGenericCallback", c.Text(1), c.Text(0)));
        // The value found is the message and the key asked for is the data, so a caller can match
        // answers to questions. An unknown key still succeeds, with an empty message.
        Method("GetSDKInfo", V, [S, P], c =>
            Coded(c, c.Proxy(1), "OnGetSDKInfoCallback", options.SdkInfo.GetValueOrDefault(c.Text(0), string.Empty), c.Text(0)));
        Method("LoadAd", V, [S, S, S, S, S, S, I, S, P], c => Coded(c, c.Proxy(8), "OnGenericCallback", "loaded", c.Text(0)));
        Method("ShowAd", V, [S, S, S, S, S, S, I, S, P], c => Coded(c, c.Proxy(8), "OnGenericCallback", "shown", c.Text(0)));

        // Device and system queries, answered by this machine.
        Method("GetUsableSpace", J, [S], c => DeviceFacts.UsableSpace(c.Text(0), options.DiskDirectory));
        Method("GetStorageSize", J, [], _ => DeviceFacts.TotalSpace(options.DiskDirectory, options.DiskDirectory));
        Method("GetPss", J, [], _ => DeviceFacts.ProcessPssKb());
        Method("GetCPUModel", S, [], _ => DeviceFacts.CpuModel());
        Method("GetRefreshRate", F, [], _ => options.RefreshRate());
        // The frame-rate manager owns the frame rate; the display's rate is left as it is.
        Method("SetFrameRate", V, [I], Nothing);

        // The readers are lambdas so that each read gets the current value; passing the value
        // itself would freeze it at declaration time.
        Field("sdkInitCompleted", Z, () => sdkInitCompleted);
        Field("sdkInitCode", S, () => sdkInitCode);
        Field("PackageName", S, () => options.PackageName);
        Field("SDKPlatform", S, () => options.SdkPlatform);
        Field("LaunchParam", S, () => options.LaunchParam);
    }

    private static object? Nothing(SdkCall call) => null;

    /// <summary>
    /// The single gate for declared methods. The outcome is taken exactly once per call, because
    /// taking it may use up a one-time script entry. A Throw outcome surfaces as a Java exception
    /// in the caller, before the echo and before the body, so such a call leaves no state changed
    /// and sends no callback.
    /// </summary>
    private void Method(string name, JavaType returnType, JavaType[] parameters, Func<SdkCall, object?> body,
        SdkOutcome? fallback = null, bool echo = true)
    {
        string signature = JavaSignature.Method(returnType, CallbackInterface, parameters);
        JavaClass.Method(name, signature, args =>
        {
            var outcome = Script.Take(name, fallback ?? SdkOutcome.Success);
            if (outcome.Kind == SdkOutcomeKind.Throw)
            {
                throw new JavaException("java.lang.RuntimeException", outcome.Message ?? name + " failed");
            }

            if (echo && logProxy is { } log)
            {
                // Only what was called: the values may be tokens or order data.
                sdkThread.Schedule(() => Send(log, "OnLog", JavaArg.Int(3), JavaArg.String("WrenSDKWrapper." + name + signature)), 0);
            }

            // The echo is queued before the body runs, and goes through the SDK thread so that the
            // log callback is not invoked inside the caller's own call.
            return body(new SdkCall(name, args, outcome));
        });
    }

    /// <summary>
    /// A field read takes a scripted outcome just as a call does, but only Throw has an effect;
    /// with the other kinds the current value is returned.
    /// </summary>
    private void Field(string name, JavaType type, Func<object?> read) =>
        JavaClass.Field(name, type, () =>
        {
            var outcome = Script.Take(name, SdkOutcome.Success);
            return outcome.Kind == SdkOutcomeKind.Throw
                ? throw new JavaException("java.lang.RuntimeException", outcome.Message ?? name + " failed")
                : read();
        });

    /// <summary>
    /// The login type only marks the account data. When the request fails the account is not
    /// consulted and the data stays empty.
    /// </summary>
    private object? Login(SdkCall c, JavaInterfaceProxy proxy, string loginType) =>
        Coded(c, proxy, "OnLoginResult", "success", c.Succeeds ? Account.UserData(loginType) : string.Empty);

    /// <summary>An answer of (code, message, data).</summary>
    private object? Coded(SdkCall c, JavaInterfaceProxy proxy, string callback, string successMessage, string successData)
    {
        var o = c.Outcome;
        // Scripted values win over the defaults one by one, so a script may replace just the data
        // of a success. An unscripted failure of Share becomes (1, "Share failed", ""), and the
        // error kind becomes (-1, "Share error", ""). Throw never gets here, since Method handles
        // it first.
        var (code, message, data) = c.Succeeds ? (o.Code ?? 0, o.Message ?? successMessage, o.Data ?? successData) : o.Kind switch
        {
            SdkOutcomeKind.Failure => (o.Code ?? 1, o.Message ?? c.Name + " failed", o.Data ?? string.Empty),
            _ => (o.Code ?? -1, o.Message ?? c.Name + " error", o.Data ?? string.Empty),
        };
        Reply(c, proxy, callback, JavaArg.Int(code), JavaArg.String(message), JavaArg.String(data));
        return null;
    }

    /// <summary>An answer of (code, text): on success the text is the payload, otherwise the reason.</summary>
    private object? CodeAndText(SdkCall c, JavaInterfaceProxy proxy, string callback, string successText)
    {
        var o = c.Outcome;
        // With only one text slot, a success prefers scripted data, then a scripted message, then
        // the default payload. A failure ignores scripted data, because the slot then carries the
        // reason.
        var (code, text) = c.Succeeds ? (o.Code ?? 0, o.Data ?? o.Message ?? successText) : o.Kind switch
        {
            SdkOutcomeKind.Failure => (o.Code ?? 1, o.Message ?? c.Name + " failed"),
            _ => (o.Code ?? -1, o.Message ?? c.Name + " error"),
        };
        Reply(c, proxy, callback, JavaArg.Int(code), JavaArg.String(text));
        return null;
    }

    /// <summary>Callbacks that cannot carry a failure: a failing request simply never answers.</summary>
    private object? SuccessOnly(SdkCall c, JavaInterfaceProxy proxy, string callback, params JavaArg[] args)
    {
        if (c.Succeeds)
        {
            Reply(c, proxy, callback, args);
        }

        return null;
    }

    /// <summary>
    /// Sends to one of three callbacks with different shapes: success carries a text, failure a
    /// code and a text, error only a text.
    /// </summary>
    private object? ThreeWay(SdkCall c, JavaInterfaceProxy proxy, string success, string failure, string error, Func<string> successData)
    {
        var o = c.Outcome;
        switch (o.Kind)
        {
            // Has to stay the first case: it also catches Hold and Never, which would otherwise
            // fall to the default and be treated as errors.
            case var _ when c.Succeeds:
                Reply(c, proxy, success, JavaArg.String(o.Data ?? successData()));
                break;
            case SdkOutcomeKind.Failure:
                Reply(c, proxy, failure, JavaArg.Int(o.Code ?? 1), JavaArg.String(o.Message ?? c.Name + " failed"));
                break;
            default:
                Reply(c, proxy, error, JavaArg.String(o.Message ?? c.Name + " error"));
                break;
        }

        return null;
    }

    private object? OpenPage(SdkCall c, string url, JavaInterfaceProxy proxy)
    {
        // The page opens but its closing is not watched, since the answer is either dropped or
        // released by hand through Held.
        if (c.Outcome.Kind is SdkOutcomeKind.Never or SdkOutcomeKind.Hold)
        {
            WebPages.Open(url, null);
            Reply(c, proxy, "OnOpenURL");
            return null;
        }

        // A scripted failure opens no page and sends no callback, because OnOpenURL has no way to
        // report one.
        if (c.Outcome.Kind != SdkOutcomeKind.Success)
        {
            return null;
        }

        // A page that cannot be opened counts as closed at once, so the caller is not left waiting.
        if (!WebPages.Open(url, () => Reply(c, proxy, "OnOpenURL")))
        {
            Reply(c, proxy, "OnOpenURL");
        }

        return null;
    }

    /// <summary>
    /// For pages that report nothing back. An empty address means none is configured, and the call
    /// then does nothing. Unlike SdkCall.Succeeds, the test accepts Success alone, so Hold and
    /// Never open no page.
    /// </summary>
    private object? OpenConfigured(SdkCall c, string url)
    {
        if (c.Outcome.Kind == SdkOutcomeKind.Success && url.Length > 0)
        {
            WebPages.Open(url, null);
        }

        return null;
    }

    /// <summary>
    /// The order text for both Recharge and Subscribe, whose first nine parameters line up: 0 is
    /// the sku, 1 the amount, 2 the currency and 7 the game's own order id. The first order of a
    /// simulator is "desk-order-1".
    /// </summary>
    private string Order(SdkCall c) => JsonSerializer.Serialize(new
    {
        orderId = "desk-order-" + Interlocked.Increment(ref orderCount),
        skuId = c.Text(0),
        amount = c.Text(1),
        currency = c.Text(2),
        cpOrderId = c.Text(7),
    });

    /// <summary>
    /// Gives each requested sku an entry in the order asked, with the sku as its title and the one
    /// configured price; an empty request gives "[]".
    /// </summary>
    private string Products(string[] skus) => JsonSerializer.Serialize(skus.Select(sku => new
    {
        productId = sku,
        title = sku,
        price = options.ProductPrice,
        currency = options.ProductCurrency,
    }));

    /// <summary>Sends the answer from the SDK thread after the outcome's delay, keeps it back, or drops it.</summary>
    private void Reply(SdkCall c, JavaInterfaceProxy proxy, string callback, params JavaArg[] args)
    {
        switch (c.Outcome.Kind)
        {
            case SdkOutcomeKind.Never:
                return;
            case SdkOutcomeKind.Hold:
                lock (heldGate)
                {
                    // Declared before it is assigned because the release action has to name the
                    // very answer it belongs to. The action runs only later, when the variable is
                    // set.
                    HeldAnswer? answer = null;
                    answer = new HeldAnswer(c.Name, callback, ProxyIds.Of(proxy), () =>
                    {
                        lock (heldGate)
                        {
                            held.Remove(answer!);
                        }

                        // A released answer leaves without further delay, still from the SDK
                        // thread, so the receiver cannot tell it from an ordinary late one. The
                        // outcome's DelayMs is not used for held answers.
                        sdkThread.Schedule(() => Send(proxy, callback, args), 0);
                    });
                    held.Add(answer);
                }

                return;
            default:
                sdkThread.Schedule(() => Send(proxy, callback, args), c.Outcome.DelayMs);
                return;
        }
    }

    /// <summary>
    /// Runs on the SDK thread. The journal entry is written after the invocation, so it can say
    /// whether the receiver accepted the callback: null for accepted, the Java exception's class
    /// name for refused.
    /// </summary>
    private void Send(JavaInterfaceProxy proxy, string callback, params JavaArg[] args)
    {
        try
        {
            proxy.Invoke(callback, args);
            journal.Answer(proxy.InterfaceName, ProxyIds.Of(proxy), callback, null);
        }
        catch (JavaException e)
        {
            // A refused callback is recorded and logged and goes no further, so one bad receiver
            // does not stop the answers queued behind it. Other exception types are not caught
            // here.
            journal.Answer(proxy.InterfaceName, ProxyIds.Of(proxy), callback, e.JavaClassName);
            EngineConsole.Log(LogKind.Error, "SDK simulator: the callback " + callback + " was refused: " + e.JavaClassName);
        }
    }

    /// <summary>
    /// One call as its body sees it: the Java method's name, the arguments by position and the
    /// outcome already taken for it. Bodies read the outcome from here and must not take another
    /// from Script.
    /// </summary>
    private sealed record SdkCall(string Name, JavaArg[] Args, SdkOutcome Outcome)
    {
        /// <summary>Whether the request works; a held or unanswered request works too, its answer is only late or lost.</summary>
        public bool Succeeds => Outcome.Kind is SdkOutcomeKind.Success or SdkOutcomeKind.Hold or SdkOutcomeKind.Never;

        public JavaArg Arg(int index) => Args[index];

        public string Text(int index) => Args[index].AsString();

        public JavaInterfaceProxy Proxy(int index) => Args[index].AsProxy();
    }
}
