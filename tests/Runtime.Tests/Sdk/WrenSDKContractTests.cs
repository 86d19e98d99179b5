/*
 * Runs one long Lua script over the facade and compares both ends of each call. The Java end is
 * the simulator's journal, matched entry by entry against Expected after Descriptor and Show bring
 * table and journal into one notation. The Lua end is three globals the script fills: got for
 * callbacks, results for return values, and returned for operations that have finished. Answers
 * come only after pumping, so the tests wait for the names in Answers before they look at got
 * through Received or Arg. A new operation needs a line in Script, plus rows in Expected and
 * Answers where it makes a Java call or gets an answer.
 */
using System.Globalization;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;
using Moonhost.Engine.Platform.Web;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Wren.Simulator;

namespace Moonhost.Runtime.Tests.Sdk;

/// <summary>
/// Every operation of the facade, called from Lua against the strict simulator: what reached the
/// Java side (name, descriptor, values) is read back from the journal, and every answer must reach
/// its own Lua callback on the main thread after the call returned.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WrenSDKContractTests : IDisposable
{
    // Each operation between call(...) and the next; the name given to cb() is what the answer reports as.
    private const string Script = """
        local S = CS.Wren.WrenSDK
        got, results, returned = {}, {}, {}
        local current
        local function cb(name)
          local op = current
          return function(...)
            got[#got + 1] = { name = name, after = returned[op] == true, main = CS.FW.ThreadMgr.IsMainThread(), args = table.pack(...) }
          end
        end
        local function call(op, f)
          current = op
          results[op] = f()
          returned[op] = true
        end
        call('InitLog', function() S.InitLog(cb('log')) end)
        call('InitCallback', function() S.InitCallback(cb('init'), cb('eventLogin'), cb('update'), cb('eventLogout'), cb('change'), cb('eventExit')) end)
        call('GetSdkInitCompleted', function() return S.GetSdkInitCompleted() end)
        call('GetSdkInitCode', function() return S.GetSdkInitCode() end)
        call('SetLanguage', function() S.SetLanguage('fr') end)
        call('GetLanguage', function() return S.GetLanguage() end)
        call('ConfirmPrivacyPolicy', function() return S.ConfirmPrivacyPolicy() end)
        call('QuickLogin', function() S.QuickLogin(cb('quick')) end)
        call('DefaultLogin', function() S.DefaultLogin(cb('default')) end)
        call('LoginByWren', function() S.LoginByWren(cb('wren')) end)
        call('LoginByThird', function() S.LoginByThird('google', cb('third')) end)
        call('BindWithThird', function() S.BindWithThird('fb', cb('bind')) end)
        call('WrenUserCenter', function() S.WrenUserCenter('r1', 'Ann', 9, 's1', 'S one', cb('center'), cb('centerBind'), cb('centerLogout')) end)
        call('ChangeAccount', function() S.ChangeAccount(cb('changed')) end)
        call('Logout', function() S.Logout(cb('logout')) end)
        call('AccountRevoke', function() S.AccountRevoke(cb('revoke')) end)
        call('FrozenAccount', function() S.FrozenAccount('banned', cb('frozen')) end)
        call('ExitGame', function() S.ExitGame(cb('exit')) end)
        call('TestOutTimeToken', function() S.TestOutTimeToken() end)
        call('QuickLoginSpecial', function() S.QuickLoginSpecial(cb('never')) end)
        call('RegisterLogoutEventCallback', function() S.RegisterLogoutEventCallback(cb('never')) end)
        call('GameRole', function() S.GameRole(CS.Wren.WrenRoleType.ENTER_GAME, 'r1', 'Ann', 9, 's1', 'S one') end)
        call('TrackRole', function() S.TrackRole('r1', 'Ann', 9, 's1', 'S one', 'vip3') end)
        call('TrackGameRole', function() S.TrackGameRole(10002, 'r1', 'Ann', 9, 's1', 'S one', 3, 1700000000, 'g1', 'Guild', '100', 'ext', 1, 1700000100) end)
        call('LogEvent', function() S.LogEvent('ev') end)
        call('LogEventNoParam', function() S.LogEventNoParam('ev2') end)
        call('LogEventOnlySelf', function() S.LogEventOnlySelf('ev3', 'r1', 'Ann', 9, 's1', 'S one', '0.99', 'USD', true) end)
        call('AttributionReward', function() S.AttributionReward('s1', 'S one', 'r1', 'Ann') end)
        call('StartCustomService', function() S.StartCustomService('r1', 'Ann', 9, 's1', 'S one') end)
        call('UploadHbLogs', function() S.UploadHbLogs('r1', 'Ann', '9', 's1', 'S one', '1000') end)
        call('StopHbLogs', function() S.StopHbLogs() end)
        call('CloseHBLogs', function() S.CloseHBLogs() end)
        call('FirebaseSetUserId', function() S.FirebaseSetUserId('u1') end)
        call('FirebaseSetCustomKey', function() S.FirebaseSetCustomKey('k', 'v') end)
        call('FirebaseLog', function() S.FirebaseLog('note') end)
        call('LogMistplayHeartWithNumberOfReports', function() S.LogMistplayHeartWithNumberOfReports(5) end)
        call('Recharge', function() S.Recharge('gem', '0.99', 'USD', 's1', 'S one', 'r1', 'Ann', 'cp-1', 'x', 60, cb('paid'), cb('never'), cb('never'), '9', '123') end)
        call('Subscribe', function() S.Subscribe('sub', '4.99', 'USD', 's1', 'S one', 'r1', 'Ann', 'cp-2', 'x', 30, cb('subscribed'), cb('never'), cb('never'), cb('never'), '9', '123') end)
        call('GetProductIdDetails', function() S.GetProductIdDetails(cb('products'), { 'gem', 'gold' }) end)
        call('ReissueRewardsSilently', function() S.ReissueRewardsSilently() end)
        call('PreRegister', function() S.PreRegister('s1', 'S one', 'r1', 'Ann', cb('preRegistered'), cb('never'), cb('never')) end)
        call('StartStore', function() S.StartStore('app1') end)
        call('GetPrivacyAgreementUrl', function() S.GetPrivacyAgreementUrl(cb('privacy')) end)
        call('GetTeamOfServiceUrl', function() S.GetTeamOfServiceUrl(cb('terms')) end)
        call('OpenUrl', function() S.OpenUrl('https://example.com/news', cb('opened')) end)
        call('OpenSurveyPage', function() S.OpenSurveyPage('https://example.com/survey', 's1', 'S one', 'r1', 'Ann', 9, cb('survey')) end)
        call('NativeOpenURL', function() S.NativeOpenURL('https://example.com') end)
        call('GetAnnouncement', function() S.GetAnnouncement(cb('notice')) end)
        call('GetSharedMessage', function() S.GetSharedMessage('link', 'r1', cb('shareText')) end)
        call('Share', function() S.Share('fb', 'https://example.com', 'hi', cb('shared')) end)
        call('GetTranslateInfo', function() S.GetTranslateInfo('de', 'hello', cb('translated')) end)
        call('GetSDKInfo', function() S.GetSDKInfo('region', cb('info')) end)
        call('LoadAd', function() S.LoadAd('ad1', 'u1', 'S one', 's1', 'Ann', 'r1', 9, 'x', cb('adLoaded')) end)
        call('ShowAd', function() S.ShowAd('ad1', 'u1', 'S one', 's1', 'Ann', 'r1', 9, 'x', cb('adShown')) end)
        call('RegisterAdCallback', function() S.RegisterAdCallback(cb('never')) end)
        call('GetUsableSpace', function() return S.GetUsableSpace('.') end)
        call('GetStorageSize', function() return S.GetStorageSize() end)
        call('GetPss', function() return S.GetPss() end)
        call('GetCPUModel', function() return S.GetCPUModel() end)
        call('GetRefreshRate', function() return S.GetRefreshRate() end)
        call('SetRefreshRate', function() S.SetRefreshRate(30) end)
        call('GetPackageName', function() return S.GetPackageName() end)
        call('GetSDKPlatform', function() return S.GetSDKPlatform() end)
        call('GetLauncherParam', function() return S.GetLauncherParam() end)
        call('GetSystemVersion', function() return S.GetSystemVersion() end)
        call('UWAGPM', function()
          CS.Wren.UWAGPM.Init('https://example.com', 'app', '1.0')
          CS.Wren.UWAGPM.ChangeScene('Start')
          CS.Wren.UWAGPM.SetUser('u1')
          CS.Wren.UWAGPM.SetNetworkLatency(40)
        end)
        """;

    // What the Java side saw, in call order. Descriptor letters: S string, I int, J long, A string array,
    // P the callback interface; after the colon the result (V void, Z boolean, J long, F float, T string).
    // Fields read are marked "field". Values: ints and longs as digits, the proxy as P, arrays in brackets.
    private static readonly (string Name, string Descriptor, string Args)[] Expected =
    [
        ("InitLog", "P:V", "P"),
        ("InitCallback", "P:V", "P"),
        ("sdkInitCompleted", "field:Z", ""),
        ("sdkInitCode", "field:T", ""),
        ("SetLanguage", "S:V", "fr"),
        ("GetLanguage", ":T", ""),
        ("ConfirmPrivacyPolicy", ":Z", ""),
        ("QuickLogin", "P:V", "P"),
        ("DefaultLogin", "P:V", "P"),
        ("LoginByWren", "P:V", "P"),
        ("LoginByThird", "SP:V", "google|P"),
        ("BindWithThird", "SP:V", "fb|P"),
        ("WrenUserCenter", "SSISSP:V", "r1|Ann|9|s1|S one|P"),
        ("ShowChangeAccount", "P:V", "P"),
        ("Logout", "P:V", "P"),
        ("AccountRevoke", "P:V", "P"),
        ("FrozenAccount", "SP:V", "banned|P"),
        ("ExitGame", "P:V", "P"),
        ("TestOutTimeToken", ":V", ""),
        ("GameRole", "ISSISS:V", "10003|r1|Ann|9|s1|S one"),
        ("GameRole", "SSISS:V", "r1|Ann|9|s1|S one"),
        ("GameRole", "ISSISSIJSSSSIJ:V", "10002|r1|Ann|9|s1|S one|3|1700000000|g1|Guild|100|ext|1|1700000100"),
        ("TrackEvent", "S:V", "ev"),
        ("LogEventNoParam", "S:V", "ev2"),
        ("LogEventOnlySelf", "SSSISS:V", "ev3|r1|Ann|9|s1|S one"),
        ("AttributionReward", "SSSS:V", "s1|S one|r1|Ann"),
        ("StartCustomService", "SSISS:V", "r1|Ann|9|s1|S one"),
        ("UploadHbLogs", ":V", ""),
        ("StopHbLogs", ":V", ""),
        ("CloseHBLogs", ":V", ""),
        ("Recharge", "SSSSSSSSSP:V", "gem|0.99|USD|s1|S one|r1|Ann|cp-1|x|P"),
        ("Subscribe", "SSSSSSSSSIP:V", "sub|4.99|USD|s1|S one|r1|Ann|cp-2|x|30|P"),
        ("GetProductIdDetails", "PA:V", "P|[gem,gold]"),
        ("ReissueRewardsSilently", ":V", ""),
        ("PreRegister", "SSSSP:V", "s1|S one|r1|Ann|P"),
        ("StartStore", ":V", ""),
        ("GetPrivacyAgreementUrl", "P:V", "P"),
        ("GetTeamOfServiceUrl", "P:V", "P"),
        ("OpenUrl", "SP:V", "https://example.com/news|P"),
        ("OpenSurveyPage", "SSSSSP:V", "https://example.com/survey|s1|S one|r1|Ann|P"),
        ("GetAnnouncement", "P:V", "P"),
        ("GetSharedMessage", "SSP:V", "link|r1|P"),
        ("Share", "SSSP:V", "fb|https://example.com|hi|P"),
        ("GetTranslateInfo", "SSP:V", "de|hello|P"),
        ("GetSDKInfo", "SP:V", "region|P"),
        ("LoadAd", "SSSSSSISP:V", "ad1|u1|S one|s1|Ann|r1|9|x|P"),
        ("ShowAd", "SSSSSSISP:V", "ad1|u1|S one|s1|Ann|r1|9|x|P"),
        ("GetUsableSpace", "S:J", "."),
        ("GetStorageSize", ":J", ""),
        ("GetPss", ":J", ""),
        ("GetCPUModel", ":T", ""),
        ("GetRefreshRate", ":F", ""),
        ("SetFrameRate", "I:V", "30"),
        ("PackageName", "field:T", ""),
        ("SDKPlatform", "field:T", ""),
        ("LaunchParam", "field:T", ""),
    ];

    // Every callback that must arrive, with the operation that asked for it.
    private static readonly string[] Answers =
    [
        "init", "quick", "default", "wren", "third", "bind", "center", "changed", "logout", "revoke", "frozen", "exit",
        "eventLogout", "paid", "subscribed", "products", "preRegistered", "privacy", "terms", "opened", "survey", "notice",
        "shareText", "shared", "translated", "info", "adLoaded", "adShown",
    ];

    /// <summary>
    /// xunit builds the class anew for each test, so each starts with its own fixture. The first
    /// test compares the whole journal, and calls left from another run would break it.
    /// </summary>
    private readonly SdkFixture _sdk = new();

    /// <summary>
    /// The outcome has to be queued before Script runs. Without it "center" would not arrive, and
    /// both tests wait for that name.
    /// </summary>
    public WrenSDKContractTests()
    {
        // The user centre answers nothing unless told what the user did there.
        _sdk.Simulator.Script.Next("WrenUserCenter", SdkOutcome.Success);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Covers the way out and the way back in one run: first the journal against Expected, then the
    /// callbacks against Answers. Operations without a Java call, such as QuickLoginSpecial, the
    /// Firebase group and UWAGPM, are in the script but have no row in Expected, so a journal entry
    /// for one of them fails the test.
    /// </summary>
    [Fact]
    public void Every_operation_sends_the_java_call_of_its_table_and_every_answer_reaches_its_own_callback_on_the_main_thread_afterwards()
    {
        _sdk.Run(Script);

        // What remains is method calls and field reads; answers are left out because they are not
        // part of the call table.
        var calls = _sdk.Journal.Entries.Where(e => e.Kind != "answer").ToList();
        // The comparison is ordered and complete, so a missing, extra or swapped call fails. It
        // also pins where the facade changes a call: LogEvent arrives as TrackEvent, TrackRole
        // arrives as GameRole without "vip3", and Recharge drops the 60 and its last two arguments
        // while Subscribe keeps its 30.
        Assert.Equal(Expected.Select(e => (e.Name, Descriptor(e.Descriptor), e.Args)),
            calls.Select(e => (e.Name, e.Signature, string.Join("|", e.Args.Select(Show)))));
        // A call can be recorded with the right name and values and still have failed, so the
        // failure field is checked on its own.
        Assert.All(calls, e => Assert.Null(e.Failure));

        // Waits until each expected name has been seen at least once. "log" is asked for
        // separately because it is not in Answers.
        _sdk.PumpUntil(() => Answers.All(a => Received().Any(r => r.Name == a)) && Received().Any(r => r.Name == "log"));
        // The wait above ends at the first copy of each name. Settling before the final read gives
        // a repeated or unwanted answer the chance to show up in the exact comparison below.
        _sdk.Settle();
        var received = Received();
        // The script's cb remembers the operation it was made for, and returned[op] turns true
        // only once that operation has come back. A callback run from inside its own call
        // therefore records after = false and fails here.
        Assert.All(received, r => Assert.True(r.After && r.Main, r.Name + " came too early or off the main thread"));
        // Both sides are sorted, so arrival order does not matter, but duplicates stay and count.
        // Names left out of Answers must not arrive: "never", and also "eventLogin", "update",
        // "change", "eventExit", "centerBind" and "centerLogout". Log lines are excluded because
        // their number is not fixed here.
        Assert.Equal(Answers.Order(), received.Where(r => r.Name != "log").Select(r => r.Name).Order());
        // The simulator must answer on its own SDK thread. Together with the main-thread check
        // above, this proves that the answers really were handed from one thread to the other.
        Assert.All(_sdk.Journal.Entries.Where(e => e.Kind == "answer"), e => Assert.Equal(SdkThread.ThreadName, e.Thread));
    }

    /// <summary>
    /// Uses the same script as the first test but looks at the contents: callback arguments through
    /// Arg, and return values through the Lua table results.
    /// </summary>
    [Fact]
    public void Answers_carry_the_simulated_sdk_values_unchanged_and_queries_return_this_machine_values()
    {
        _sdk.Run(Script);
        _sdk.PumpUntil(() => Answers.All(a => Received().Any(r => r.Name == a)));

        // Positions count from 1, as table.pack stores them: for a login, 1 is the code and 3 the
        // data. Lua integers come back as long, hence 0L.
        Assert.Equal(0L, Arg("quick", 1));
        Assert.Contains(_sdk.Simulator.Account.Token, (string)Arg("quick", 3)!);
        Assert.Contains("\"gold\"", (string)Arg("products", 2)!);
        // The simulator hands back the text it was given, so the argument of GetTranslateInfo,
        // "hello", must return untouched.
        Assert.Equal("hello", Arg("translated", 2));
        // "cp-1" is the order value the script passed to Recharge; finding it in the answer ties
        // the payment to that request and not to the "cp-2" of Subscribe.
        Assert.Contains("cp-1", (string)Arg("paid", 1)!);
        Assert.Equal(_sdk.Simulator.Options.PrivacyUrl, Arg("privacy", 1));
        // The script calls NativeOpenURL after these two, so the last two pages also show that it
        // opened nothing. TakeLast ignores pages opened earlier.
        Assert.Equal([new Uri("https://example.com/news"), new Uri("https://example.com/survey")],
            ((RecordedWebPages)WebPages.Host).Opened.TakeLast(2));

        // Disk space, memory and CPU name differ between machines, so Lua reduces them to true or
        // false; the rest are compared as exact values.
        var results = _sdk.Run("""
            return results.GetLanguage, results.ConfirmPrivacyPolicy, results.GetPackageName,
              results.GetSDKPlatform, results.GetLauncherParam, results.GetSystemVersion, results.GetRefreshRate,
              results.GetUsableSpace > 0 and results.GetUsableSpace <= results.GetStorageSize, results.GetPss > 0,
              #results.GetCPUModel > 0
            """);
        // "fr" is what SetLanguage stored earlier in the script. The rate is 60.0 because
        // GetRefreshRate is called before SetRefreshRate(30), and -1.0 is the answer of the
        // unsupported GetSystemVersion. Both are Lua floats, so they must be written as doubles.
        Assert.Equal(["fr", true, "dev.sdk.tests", "desktop", "", -1.0, 60.0, true, true, true], results);
    }

    /// <summary>
    /// Copies the Lua list got into C# tuples, in arrival order. Each call runs Lua again, so the
    /// result is a snapshot; the wait loops call it afresh on every check, and a list kept in a
    /// variable does not grow.
    /// </summary>
    private List<(string Name, bool After, bool Main)> Received()
    {
        // The rows cross over as one string, for example "quick|true|true;paid|true|true".
        // Callback names in Script must therefore contain neither "|" nor ";".
        var rows = _sdk.Run("""
            local out = {}
            for i, g in ipairs(got) do out[i] = g.name .. '|' .. tostring(g.after) .. '|' .. tostring(g.main) end
            return table.concat(out, ';')
            """)[0] as string;
        // Before the first callback the string is empty, and Split would still give one row with a
        // single part, on which p[1] would throw. The check returns an empty list instead, so
        // waiting can start before anything has arrived.
        return string.IsNullOrEmpty(rows)
            ? []
            : rows.Split(';').Select(r => r.Split('|')).Select(p => (p[0], p[1] == "true", p[2] == "true")).ToList();
    }

    /// <summary>
    /// Returns one argument, counted from 1, of the first callback with that name; later ones are
    /// ignored. Wait until the name has arrived before calling it. The name goes into the Lua text
    /// as it is, so it must not contain a quote.
    /// </summary>
    private object? Arg(string name, int index) =>
        _sdk.Run($"for _, g in ipairs(got) do if g.name == '{name}' then return g.args[{index}] end end")[0];

    /// <summary>
    /// Turns the short notation of Expected into the descriptor the journal records. "I:V" becomes
    /// "(I)V", ":T" becomes "()Ljava/lang/String;", and "field:Z" becomes plain "Z", since a field
    /// has a type but no parameter list.
    /// </summary>
    private static string Descriptor(string letters)
    {
        var (parameters, result) = (letters.Split(':')[0], letters.Split(':')[1]);
        // This has to come before the letters are read, or the word "field" would be taken as five
        // parameters.
        if (parameters == "field")
            return JavaSignature.Descriptor(Type(result[0]));
        // Each P needs a concrete interface name in the descriptor, which is why the callback
        // interface is passed along. An empty left side, as in ":V", gives an empty parameter
        // array.
        return JavaSignature.Method(Type(result[0]), WrenSdkSimulator.CallbackInterface,
            parameters.Select(Type).ToArray());
    }

    /// <summary>
    /// S and T both mean a string: the table uses S for parameters and T for results. V has no arm
    /// of its own and falls to the last one, as does an unknown letter, so a typing slip in
    /// Expected appears as a descriptor mismatch and not as an exception.
    /// </summary>
    private static JavaType Type(char letter) => letter switch
    {
        'S' or 'T' => JavaType.String,
        'I' => JavaType.Int,
        'J' => JavaType.Long,
        'A' => JavaType.StringArray,
        'P' => JavaType.Proxy,
        'Z' => JavaType.Boolean,
        'F' => JavaType.Float,
        _ => JavaType.Void,
    };

    /// <summary>
    /// Writes a journal value the way Expected spells it. Arrays need their own arm because
    /// ToString would give only the type name. Numbers use the invariant culture so that the
    /// machine's settings cannot change the text; strings are not IFormattable and pass through the
    /// last arm, where null becomes "nil".
    /// </summary>
    private static string Show(object? value) => value switch
    {
        ProxyRef => "P",
        string[] array => "[" + string.Join(",", array) + "]",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "nil",
    };
}
