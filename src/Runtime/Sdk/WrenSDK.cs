/*
 * Exposes the publisher SDK to C# and Lua by turning each call into Java arguments and sending it
 * through one cached handle, Wrapper, which is made from the current bridge at first use. Text and
 * Proxy do the conversion, and the order of the arguments has to match the Java descriptor
 * exactly. The other shared state is the log callback: InitLog sets it, and until then Log drops
 * what it is given, including the errors reported by operations this platform does not offer. A
 * game therefore calls InitLog first, then InitCallback, and waits for the init result before
 * relying on the SDK.
 */
using System.Net;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Wren;

/// <summary>
/// The game's way to the publisher SDK. Each operation is one synchronous call of a static
/// method (or one read of a static field) of the SDK's Java wrapper; requests that answer later
/// carry a fresh <see cref="SDKCallback"/> with the caller's callbacks, which arrive on the main
/// thread after the operation has returned. Nothing here catches: a failed bridge call reaches
/// the caller (in a script, as a Lua error). Purchases are not verified here; what the SDK
/// reports is handed on as it came, and only the game server can tell a real payment.
/// </summary>
[LuaExport]
public static class WrenSDK
{
    /// <summary>
    /// Has to equal the name under which the bridge knows the wrapper; on the desktop that is
    /// WrenSdkSimulator.ClassName.
    /// </summary>
    public const string cls = "com.wrenplay.tam.sdk.WrenSDKWrapper";

    /// <summary>
    /// Used when InitLog is given null, so SDK messages still reach the game's own logger.
    /// </summary>
    private static readonly LogCallback DefaultLogCallback = RouteToLogger;

    private static JavaClass? wrenSDKWrapper;
    /// <summary>
    /// Null until InitLog runs. Log then does nothing, so the "not implementation" errors of this
    /// class are silent before that.
    /// </summary>
    private static LogCallback? logCB;

    /// <summary>
    /// Bound to the bridge that is current at the first use. Putting in another bridge later has no
    /// effect here until ResetForTests drops the handle.
    /// </summary>
    private static JavaClass Wrapper => wrenSDKWrapper ??= new JavaClass(JavaBridge.Current, cls);

    // Set-up, language and logging.

    [LuaExport]
    public static void Log(LogKind type, string? log) => logCB?.Invoke((int)type, log);

    [LuaExport]
    public static void InitLog(LogCallback? callbck)
    {
        // Set before the bridge call, so Log already works if that call throws. The same delegate
        // serves both directions: lines the SDK sends back and lines the game writes through Log.
        logCB = callbck ?? DefaultLogCallback;
        Wrapper.CallVoid("InitLog", Proxy(new SDKCallback(logCB)));
    }

    /// <summary>
    /// One proxy carries all six callbacks, and the SDK side may use it long after this call: the
    /// simulator keeps it and sends the logout of TestOutTimeToken through it.
    /// </summary>
    [LuaExport]
    public static void InitCallback(SDKInitCallback? initCb, LoginCallback? loginCb, UpdateUserInfo? updateCb,
        LogoutSuccess? logoutCb, ChangeAccount? changeAccountCB, ExitGame? exitCb) =>
        Wrapper.CallVoid("InitCallback", Proxy(new SDKCallback(initCb, loginCb, updateCb, logoutCb, changeAccountCB, exitCb)));

    /// <summary>
    /// False until the init result is in. InitCallback only starts the set-up, so reading this
    /// straight after it normally still gives false; the simulator updates the field just before it
    /// sends the init callback.
    /// </summary>
    [LuaExport]
    public static bool GetSdkInitCompleted() => Wrapper.GetBooleanField("sdkInitCompleted");

    /// <summary>
    /// The code as text. On the simulator it is empty before the init result, "0" after a success
    /// and, for example, "1" after a failure without a scripted code.
    /// </summary>
    [LuaExport]
    public static string? GetSdkInitCode() => Wrapper.GetStringField("sdkInitCode");

    /// <summary>
    /// Takes effect at once on the simulator, where the next GetLanguage returns the same text.
    /// </summary>
    [LuaExport]
    public static void SetLanguage(string? language) => Wrapper.CallVoid("SetLanguage", Text(language));

    [LuaExport]
    public static string? GetLanguage() => Wrapper.CallString("GetLanguage");

    // Account and login.

    [LuaExport]
    public static bool ConfirmPrivacyPolicy() => Wrapper.CallBoolean("ConfirmPrivacyPolicy");

    /// <summary>
    /// SDKCallback picks its constructor by the delegate's declared type, so a null callback still
    /// selects the login form. The other single-callback requests rely on the same rule, which is
    /// why their parameters need their exact delegate types.
    /// </summary>
    [LuaExport]
    public static void QuickLogin(LoginCallback? callback) => Wrapper.CallVoid("QuickLogin", Proxy(new SDKCallback(callback)));

    [LuaExport]
    public static void DefaultLogin(LoginCallback? callback) => Wrapper.CallVoid("DefaultLogin", Proxy(new SDKCallback(callback)));

    [LuaExport]
    public static void LoginByWren(LoginCallback? callback) => Wrapper.CallVoid("LoginByWren", Proxy(new SDKCallback(callback)));

    /// <summary>
    /// The provider name comes before the proxy. On the simulator it also becomes the login type of
    /// the returned account data.
    /// </summary>
    [LuaExport]
    public static void LoginByThird(string? typ, LoginCallback? callback) =>
        Wrapper.CallVoid("LoginByThird", Text(typ), Proxy(new SDKCallback(callback)));

    /// <summary>
    /// The Java callback exists only for success. On the simulator a failed bind never answers, so
    /// a caller should not block its screen until the callback comes.
    /// </summary>
    [LuaExport]
    public static void BindWithThird(string? typ, BindSuccess? callback) =>
        Wrapper.CallVoid("BindWithThird", Text(typ), Proxy(new SDKCallback(callback)));

    /// <summary>
    /// The user may log in, bind or log out on this screen, so one proxy carries the callbacks for
    /// all three. None of them has to come: by default the simulator sends nothing.
    /// </summary>
    [LuaExport]
    public static void WrenUserCenter(string? roleID, string? roleName, int level, string? serverID, string? serverName,
        LoginCallback? loginCb, BindSuccess? bindCb, LogoutSuccess? logoutCb) =>
        Wrapper.CallVoid("WrenUserCenter", Text(roleID), Text(roleName), JavaArg.Int(level), Text(serverID), Text(serverName),
            Proxy(new SDKCallback(loginCb, bindCb, logoutCb)));

    /// <summary>
    /// The Java method has another name, ShowChangeAccount; scripted outcomes and journal searches
    /// must use that one.
    /// </summary>
    [LuaExport]
    public static void ChangeAccount(LoginCallback? callback) => Wrapper.CallVoid("ShowChangeAccount", Proxy(new SDKCallback(callback)));

    /// <summary>
    /// Only a success is reported; on the simulator a failed logout leaves the callback uncalled.
    /// </summary>
    [LuaExport]
    public static void Logout(LogoutSuccess? callback) => Wrapper.CallVoid("Logout", Proxy(new SDKCallback(callback)));

    /// <summary>
    /// Success and failure both arrive in the one callback, told apart by the code: on the
    /// simulator 0 is success, 1 a failure and -1 an error, unless the script sets others.
    /// </summary>
    [LuaExport]
    public static void AccountRevoke(AppleIDRevokeCallback? cb) => Wrapper.CallVoid("AccountRevoke", Proxy(new SDKCallback(cb)));

    [LuaExport]
    public static void FrozenAccount(string? msg, FrozenAccount? callback) =>
        Wrapper.CallVoid("FrozenAccount", Text(msg), Proxy(new SDKCallback(callback)));

    /// <summary>
    /// Only asks the SDK about leaving. This method does not end the process, so the caller has to
    /// act on the answer.
    /// </summary>
    [LuaExport]
    public static void ExitGame(GenericCallback? callback) => Wrapper.CallVoid("ExitGame", Proxy(new SDKCallback(callback)));

    /// <summary>
    /// Takes no callback: on the simulator the logout arrives at the callbacks given to
    /// InitCallback, and nothing happens if there were none.
    /// </summary>
    [LuaExport]
    public static void TestOutTimeToken() => Wrapper.CallVoid("TestOutTimeToken");

    /// <summary>Not offered on this platform; the callback is never called.</summary>
    [LuaExport]
    public static void QuickLoginSpecial(LoginCallback? callback) => Log(LogKind.Error, "QuickLoginSpecial not implementation");

    /// <summary>
    /// The callback is dropped, not stored. The only effect is an error line, and that appears only
    /// after InitLog.
    /// </summary>
    [LuaExport]
    public static void RegisterLogoutEventCallback(GenericCallback? callback) =>
        Log(LogKind.Error, "RegisterLogoutEventCallback not implementation");

    // Role, event and activity reporting.

    [LuaExport]
    public static void GameRole(WrenRoleType type, string? roleID, string? roleName, int level, string? serverID, string? serverName) =>
        Wrapper.CallVoid("GameRole", JavaArg.Int((int)type), Text(roleID), Text(roleName), JavaArg.Int(level), Text(serverID), Text(serverName));

    /// <summary>The SDK's five-parameter role report; the VIP level is not sent.</summary>
    [LuaExport]
    public static void TrackRole(string? roleID, string? roleName, int roleLevel, string? serverID, string? serverName, string? vipLevel) =>
        Wrapper.CallVoid("GameRole", Text(roleID), Text(roleName), JavaArg.Int(roleLevel), Text(serverID), Text(serverName));

    /// <summary>
    /// The longest of the three GameRole forms, chosen by its fourteen argument types. The event is
    /// a plain int here, where GameRole takes the enum, so a level-up has to be passed as 10004.
    /// Both times must stay JavaArg.Long: sending one as Int would give a descriptor the wrapper
    /// does not have.
    /// </summary>
    [LuaExport]
    public static void TrackGameRole(int roleType, string? roleID, string? roleName, int roleLevel, string? serverID, string? serverName,
        int vipLevel, long creatTime, string? guildID, string? guildName, string? balance, string? ext, int gender, long upTime) =>
        Wrapper.CallVoid("GameRole", JavaArg.Int(roleType), Text(roleID), Text(roleName), JavaArg.Int(roleLevel), Text(serverID),
            Text(serverName), JavaArg.Int(vipLevel), JavaArg.Long(creatTime), Text(guildID), Text(guildName), Text(balance), Text(ext),
            JavaArg.Int(gender), JavaArg.Long(upTime));

    /// <summary>
    /// Goes to the Java method TrackEvent, not to one called LogEvent.
    /// </summary>
    [LuaExport]
    public static void LogEvent(string? eventName) => Wrapper.CallVoid("TrackEvent", Text(eventName));

    [LuaExport]
    public static void LogEventNoParam(string? eventName) => Wrapper.CallVoid("LogEventNoParam", Text(eventName));

    /// <summary>Price, currency and the purchase flag are accepted and not sent.</summary>
    [LuaExport]
    public static void LogEventOnlySelf(string? eventName, string? roleID, string? roleName, int roleLevel, string? serverID,
        string? serverName, string? price, string? currency, bool logPurchase) =>
        Wrapper.CallVoid("LogEventOnlySelf", Text(eventName), Text(roleID), Text(roleName), JavaArg.Int(roleLevel), Text(serverID),
            Text(serverName));

    /// <summary>
    /// Server comes before role here, the reverse of GameRole. All four values are strings, so the
    /// descriptor cannot reveal a swapped pair.
    /// </summary>
    [LuaExport]
    public static void AttributionReward(string? serverID, string? serverName, string? roleID, string? roleName) =>
        Wrapper.CallVoid("AttributionReward", Text(serverID), Text(serverName), Text(roleID), Text(roleName));

    /// <summary>
    /// The level is sent as an int between strings. On the simulator the values only reach the
    /// journal, and the configured service page opens if there is one.
    /// </summary>
    [LuaExport]
    public static void StartCustomService(string? roleID, string? roleName, int roleLevel, string? serverID, string? serverName) =>
        Wrapper.CallVoid("StartCustomService", Text(roleID), Text(roleName), JavaArg.Int(roleLevel), Text(serverID), Text(serverName));

    /// <summary>The SDK gathers what it uploads itself; the role values are accepted and not sent.</summary>
    [LuaExport]
    public static void UploadHbLogs(string? roleID, string? roleName, string? roleLevel, string? serverID, string? serverName, string? power) =>
        Wrapper.CallVoid("UploadHbLogs");

    [LuaExport]
    public static void StopHbLogs() => Wrapper.CallVoid("StopHbLogs");

    /// <summary>
    /// Java names are case-sensitive: this one has "HB" while StopHbLogs and UploadHbLogs have
    /// "Hb", so the spelling has to stay as it is.
    /// </summary>
    [LuaExport]
    public static void CloseHBLogs() => Wrapper.CallVoid("CloseHBLogs");

    /// <summary>
    /// Does nothing, like the Firebase methods below: the value reaches neither the wrapper nor the
    /// log, and scripts can call it without checking the platform.
    /// </summary>
    [LuaExport]
    public static void FirebaseSetUserId(string? userID)
    {
    }

    [LuaExport]
    public static void FirebaseSetCustomKey(string? key, string? val)
    {
    }

    [LuaExport]
    public static void FirebaseLog(string? log)
    {
    }

    [LuaExport]
    public static void LogMistplayHeartWithNumberOfReports(int playtime)
    {
    }

    // Payment and pre-registration.

    /// <summary>Ten arguments go to the SDK; the stone count, player level and creation time stay here.</summary>
    [LuaExport]
    public static void Recharge(string? skuId, string? amount, string? currency, string? serverId, string? serverName, string? roleId,
        string? roleName, string? cpOrderId, string? ext, int stone, OnRechargeSuccess? succCallback, OnRechargeFailure? failureCallback,
        OnRechargeError? errorCallback, string? playerLevel, string? createTime) =>
        Wrapper.CallVoid("Recharge", Text(skuId), Text(amount), Text(currency), Text(serverId), Text(serverName), Text(roleId),
            Text(roleName), Text(cpOrderId), Text(ext), Proxy(new SDKCallback(succCallback, failureCallback, errorCallback)));

    /// <summary>
    /// The result comes only through <paramref name="callBack"/>: the success, failure and error
    /// callbacks are accepted for the scripts' sake and never called.
    /// </summary>
    [LuaExport]
    public static void Subscribe(string? skuId, string? amount, string? currency, string? serverId, string? serverName, string? roleId,
        string? roleName, string? cpOrderId, string? ext, int stone, OnSubscribeCallBack? callBack, OnRechargeSuccess? succCallback,
        OnRechargeFailure? failureCallback, OnRechargeError? errorCallback, string? playerLevel, string? createTime) =>
        Wrapper.CallVoid("Subscribe", Text(skuId), Text(amount), Text(currency), Text(serverId), Text(serverName), Text(roleId),
            Text(roleName), Text(cpOrderId), Text(ext), JavaArg.Int(stone), Proxy(new SDKCallback(callBack)));

    /// <summary>
    /// The proxy is the first argument here and the last elsewhere. A null list is sent as an empty
    /// array, which the simulator answers with an empty JSON list.
    /// </summary>
    [LuaExport]
    public static void GetProductIdDetails(GetProductIdDetailsResult? callback, List<string>? skuIds) =>
        Wrapper.CallVoid("GetProductIdDetails", Proxy(new SDKCallback(callback)), JavaArg.StringArray(skuIds?.ToArray() ?? []));

    [LuaExport]
    public static void ReissueRewardsSilently() => Wrapper.CallVoid("ReissueRewardsSilently");

    /// <summary>
    /// Exactly one of the three callbacks is meant per answer. The constructor tells them from the
    /// purchase callbacks by their delegate types alone.
    /// </summary>
    [LuaExport]
    public static void PreRegister(string? serverId, string? serverName, string? roleId, string? roleName,
        OnPreRegisterSuccess? succCallback, OnPreRegisterFailure? failureCallback, OnPreRegisterError? errorCallback) =>
        Wrapper.CallVoid("PreRegister", Text(serverId), Text(serverName), Text(roleId), Text(roleName),
            Proxy(new SDKCallback(succCallback, failureCallback, errorCallback)));

    /// <summary>
    /// The application id is accepted and not sent; the SDK decides which page to open.
    /// </summary>
    [LuaExport]
    public static void StartStore(string? appId) => Wrapper.CallVoid("StartStore");

    // Pages, announcements, sharing, translation, advertisements.

    [LuaExport]
    public static void GetPrivacyAgreementUrl(GetURLCallback? callback) =>
        Wrapper.CallVoid("GetPrivacyAgreementUrl", Proxy(new SDKCallback(callback)));

    /// <summary>
    /// "TeamOfService" is how the Java name is spelled, so correcting the word here would break the
    /// call. The answer uses the same URL callback as the privacy agreement.
    /// </summary>
    [LuaExport]
    public static void GetTeamOfServiceUrl(GetURLCallback? callback) =>
        Wrapper.CallVoid("GetTeamOfServiceUrl", Proxy(new SDKCallback(callback)));

    /// <summary>
    /// On the simulator the callback means that the page has been closed, or that it could not be
    /// opened at all. A scripted failure gives no callback.
    /// </summary>
    [LuaExport]
    public static void OpenUrl(string? url, OnOpenURLCallback? callback) =>
        Wrapper.CallVoid("OpenUrl", Text(url), Proxy(new SDKCallback(callback)));

    /// <summary>
    /// The role level is accepted and not sent: the Java method takes five strings and the proxy.
    /// </summary>
    [LuaExport]
    public static void OpenSurveyPage(string? url, string? serverID, string? serverName, string? roleID, string? roleName, int roleLevel,
        OnOpenURLCallback? callback) =>
        Wrapper.CallVoid("OpenSurveyPage", Text(url), Text(serverID), Text(serverName), Text(roleID), Text(roleName),
            Proxy(new SDKCallback(callback)));

    /// <summary>
    /// Opens nothing and drops the address; OpenUrl is the call that works.
    /// </summary>
    [LuaExport]
    public static void NativeOpenURL(string? url) => Log(LogKind.Error, "NativeOpenURL not implementation");

    [LuaExport]
    public static void GetAnnouncement(GetAnnouncementCallback? cb) => Wrapper.CallVoid("GetAnnouncement", Proxy(new SDKCallback(cb)));

    [LuaExport]
    public static void GetSharedMessage(string? shareType, string? roleId, GetShareMessageCallback? getShareMessageCallback) =>
        Wrapper.CallVoid("GetSharedMessage", Text(shareType), Text(roleId), Proxy(new SDKCallback(getShareMessageCallback)));

    /// <summary>
    /// On the simulator the answer's data repeats shareTo, so a caller with several shares under
    /// way can tell them apart.
    /// </summary>
    [LuaExport]
    public static void Share(string? shareTo, string? shareLinkUrl, string? quote, ShareCallback? shareCallback) =>
        Wrapper.CallVoid("Share", Text(shareTo), Text(shareLinkUrl), Text(quote), Proxy(new SDKCallback(shareCallback)));

    [LuaExport]
    public static void GetTranslateInfo(string? targetLanguage, string? content, GenericCallback? callback)
    {
        // Sets the callback by member name instead of through a constructor, as CallAd does. On
        // the simulator the text comes back unchanged as the message, with the target language as
        // the data.
        var proxy = new SDKCallback { genericCallback = callback };
        Wrapper.CallVoid("GetTranslateInfo", Text(targetLanguage), Text(content), Proxy(proxy));
    }

    [LuaExport]
    public static void GetSDKInfo(string? key, GetSDKInfoCallback? callback)
    {
        // The answer brings the value as its message and the key as its data on the simulator,
        // where an unknown key gives an empty value with a success code.
        var proxy = new SDKCallback { GetSDKInfoCallback = callback };
        Wrapper.CallVoid("GetSDKInfo", Text(key), Proxy(proxy));
    }

    /// <summary>
    /// Server and role are each given as name first, then id, the reverse of GameRole. The values
    /// are all strings, so a swap would pass the descriptor check unnoticed.
    /// </summary>
    [LuaExport]
    public static void LoadAd(string? adName, string? userId, string? serverName, string? serverId, string? roleName, string? roleId,
        int roleLevel, string? ext, GenericCallback? callback) =>
        CallAd("LoadAd", adName, userId, serverName, serverId, roleName, roleId, roleLevel, ext, callback);

    [LuaExport]
    public static void ShowAd(string? adName, string? userId, string? serverName, string? serverId, string? roleName, string? roleId,
        int roleLevel, string? ext, GenericCallback? callback) =>
        CallAd("ShowAd", adName, userId, serverName, serverId, roleName, roleId, roleLevel, ext, callback);

    /// <summary>
    /// The callback is dropped. Results of advertisements come through the callback given to LoadAd
    /// or ShowAd.
    /// </summary>
    [LuaExport]
    public static void RegisterAdCallback(OnCommonCallback? callback) => Log(LogKind.Error, "RegisterAdCallback not implementation");

    // Device and system queries.

    [LuaExport]
    public static long GetUsableSpace(string? path) => Wrapper.CallLong("GetUsableSpace", Text(path));

    /// <summary>
    /// Takes no path, unlike GetUsableSpace; the simulator answers for its configured disk
    /// directory.
    /// </summary>
    [LuaExport]
    public static long GetStorageSize() => Wrapper.CallLong("GetStorageSize");

    [LuaExport]
    public static long GetPss() => Wrapper.CallLong("GetPss");

    [LuaExport]
    public static string? GetCPUModel() => Wrapper.CallString("GetCPUModel");

    [LuaExport]
    public static float GetRefreshRate() => Wrapper.CallFloat("GetRefreshRate");

    /// <summary>
    /// The Java method is SetFrameRate. On the simulator the value is only journalled, so
    /// GetRefreshRate does not change after it.
    /// </summary>
    [LuaExport]
    public static void SetRefreshRate(int fr) => Wrapper.CallVoid("SetFrameRate", JavaArg.Int(fr));

    /// <summary>
    /// A static field of the wrapper, not a method, so it has no argument list to match;
    /// GetSDKPlatform and the init state are read the same way.
    /// </summary>
    [LuaExport]
    public static string? GetPackageName() => Wrapper.GetStringField("PackageName");

    [LuaExport]
    public static string? GetSDKPlatform() => Wrapper.GetStringField("SDKPlatform");

    /// <summary>
    /// The value of the launch parameter "key=value", URL-decoded; with more than one "=", only
    /// the text between the first two. A parameter without "=" has no value: empty, with a warning.
    /// </summary>
    [LuaExport]
    public static string? GetLauncherParam()
    {
        string? param = Wrapper.GetStringField("LaunchParam");
        // A start without a launch parameter is normal, so null or empty goes back as it is,
        // without a warning.
        if (string.IsNullOrEmpty(param))
        {
            return param;
        }

        string[] pieces = param.Split('=');
        if (pieces.Length < 2)
        {
            // The parameter comes from outside (a deep link); its text is not repeated here.
            D.Warning("GetLauncherParam: the launch parameter has no \"=\"");
            return string.Empty;
        }

        // Decoding comes after the split, so an encoded "=" inside the value survives: "key=a%3Db"
        // gives "a=b", whereas "key=a=b" gives only "a". UrlDecode also turns "+" into a space.
        // "key=" gives an empty string without a warning.
        return WebUtility.UrlDecode(pieces[1]);
    }

    [LuaExport]
    public static float GetSystemVersion()
    {
        Log(LogKind.Error, "GetSystemVersion not implementation");
        // A fixed value that is no real version; callers have to treat a negative result as
        // unknown.
        return -1.0f;
    }

    /// <summary>Forgets the class handle and the log callback; for tests that put in a new bridge.</summary>
    internal static void ResetForTests()
    {
        // The next call builds a handle from whatever bridge is current then, so the new bridge
        // must be in place before that call. InitLog has to run again as well, or Log stays
        // silent.
        wrenSDKWrapper = null;
        logCB = null;
    }

    /// <summary>
    /// LoadAd and ShowAd have the same Java parameters and differ only in the method name, so the
    /// argument order is kept in this one place.
    /// </summary>
    private static void CallAd(string method, string? adName, string? userId, string? serverName, string? serverId, string? roleName,
        string? roleId, int roleLevel, string? ext, GenericCallback? callback)
    {
        var proxy = new SDKCallback { genericCallback = callback };
        Wrapper.CallVoid(method, Text(adName), Text(userId), Text(serverName), Text(serverId), Text(roleName), Text(roleId),
            JavaArg.Int(roleLevel), Text(ext), Proxy(proxy));
    }

    private static JavaArg Text(string? value) => JavaArg.String(value);

    private static JavaArg Proxy(SDKCallback proxy) => JavaArg.Proxy(proxy);

    /// <summary>
    /// Receives the kind as a bare number, since it crosses from Java that way. Numbers other than
    /// Error and Warning are logged as ordinary lines, so an unknown kind is not lost.
    /// </summary>
    private static void RouteToLogger(int typ, string? log)
    {
        switch (typ)
        {
            case (int)LogKind.Error:
                D.Error(log);
                break;
            case (int)LogKind.Warning:
                D.Warning(log);
                break;
            default:
                D.Log(log);
                break;
        }
    }
}
