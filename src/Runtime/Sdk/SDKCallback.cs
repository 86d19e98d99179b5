/*
 * Carries answers from the Java SDK to C# delegates on the main thread. A constructor stores the
 * delegates one request needs, the base class receives the Java interface name, and the SDK later
 * calls one of the public On... or ...Callback methods. Each of these hands ThreadMgr an action
 * that reads its slot and invokes it with the arguments unchanged. Slots are not cleared after
 * use, so an answer that the SDK sends twice is delivered twice. Error codes and keys are not
 * examined here; that is left to the receiving delegate.
 */
using FW;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;

namespace Wren;

/// <summary>
/// What the publisher SDK calls back: one object per request, holding only the callbacks that
/// request needs. The SDK calls on its own threads; every call is moved to the main thread as is,
/// and the slot is read only when it runs there. A call whose slot is empty ends in nothing.
/// </summary>
public sealed class SDKCallback : JavaInterfaceProxy
{
    /// <summary>
    /// The full name of the Java interface this object stands for. It has to match the Java side
    /// exactly, and the compiler cannot check that.
    /// </summary>
    public const string cls = "com.wrenplay.tam.sdk.SDKCallback";

    // Written only by the constructors, on the main thread, before the SDK ever sees the object.
    private readonly LogCallback? logCallback;
    /// <summary>
    /// Only the six-argument constructor fills this slot, as well as changeAccount and
    /// updateUserInfo, so those answers need the object made for initialisation.
    /// </summary>
    private readonly SDKInitCallback? sdkInitCallback;
    /// <summary>
    /// Three constructors can fill this one: the initialisation, the login-only and the login, bind
    /// and logout one.
    /// </summary>
    private readonly LoginCallback? loginCallback;
    private readonly BindSuccess? bindSuccess;
    private readonly LogoutSuccess? logoutSuccess;
    private readonly ChangeAccount? changeAccount;
    private readonly UpdateUserInfo? updateUserInfo;
    private readonly ExitGame? exitGame;
    private readonly OnRechargeResult? rechargeResult = null;
    private readonly FrozenAccount? frozenAccount;
    private readonly ADLoadStart? adLoadStart = null;
    private readonly ADLoadSuccess? adLoadSuccess = null;
    private readonly ADLoadFail? adLoadFail = null;
    private readonly ADShow? adShow = null;
    private readonly GetURLCallback? getURLCallback;
    private readonly OnOpenURLCallback? openURLCallback;
    private readonly GetAnnouncementCallback? announcementCallback;
    private readonly OnRechargeSuccess? rechargeSuccess;
    private readonly OnSubscribeCallBack? _onSubscribeCallBack;
    private readonly OnRechargeFailure? rechargeFailure;
    private readonly OnRechargeError? rechargeError;
    private readonly GetProductIdDetailsResult? getProductIdDetailsResult;
    private readonly OnPreRegisterSuccess? preRegisterSuccess;
    private readonly OnPreRegisterFailure? preRegisterFailure;
    private readonly OnPreRegisterError? preRegisterError;
    private readonly GetShareMessageCallback? _getShareMessageCallback;
    private readonly ShareCallback? _shareCallback;
    private readonly AppleIDRevokeCallback? _appleIDRevokeCallback;

    /// <summary>Set by the facade between construction and the call, for the requests that take the empty constructor.</summary>
    public GetSDKInfoCallback? GetSDKInfoCallback;

    /// <summary>
    /// Can be given to a constructor or assigned afterwards. As the slot is read when the
    /// main-thread action runs, assign it before the object goes to the SDK, or an early answer
    /// finds it empty.
    /// </summary>
    public GenericCallback? genericCallback;

    /// <summary>
    /// No constructor takes this one; it has to be assigned after construction, under the same rule
    /// as the field above.
    /// </summary>
    public OnCommonCallback? commonCallback;

    /// <summary>
    /// The other constructors chain to this one, so the interface name reaches the base class in
    /// one place.
    /// </summary>
    public SDKCallback()
        : base(cls)
    {
    }

    /// <summary>
    /// The one-argument constructors differ only in delegate type. A bare null fits all of them and
    /// does not compile; it needs a cast or a typed variable.
    /// </summary>
    public SDKCallback(LogCallback? logCallback)
        : this() => this.logCallback = logCallback;

    /// <summary>
    /// The delegates live as long as this object, since the SDK can report a logout, an account
    /// change or an exit long after initialisation. Any of them may be null, which mutes just that
    /// answer.
    /// </summary>
    public SDKCallback(SDKInitCallback? sdkInitCallback, LoginCallback? loginCallback, UpdateUserInfo? updateUserInfo,
        LogoutSuccess? logoutSuccess, ChangeAccount? changeAccount, ExitGame? exitGame)
        : this()
    {
        this.sdkInitCallback = sdkInitCallback;
        this.loginCallback = loginCallback;
        this.updateUserInfo = updateUserInfo;
        this.logoutSuccess = logoutSuccess;
        this.changeAccount = changeAccount;
        this.exitGame = exitGame;
    }

    /// <summary>
    /// LoginCallback takes the same arguments as several other delegates here, such as
    /// ShareCallback, so a bare lambda is ambiguous and needs its delegate type named.
    /// </summary>
    public SDKCallback(LoginCallback? loginCallback)
        : this() => this.loginCallback = loginCallback;

    public SDKCallback(BindSuccess? bindSuccess)
        : this() => this.bindSuccess = bindSuccess;

    public SDKCallback(LogoutSuccess? logoutSuccess)
        : this() => this.logoutSuccess = logoutSuccess;

    /// <summary>
    /// For a request that can end in a login, a bind or a logout; the SDK's choice of method
    /// decides which slot runs.
    /// </summary>
    public SDKCallback(LoginCallback? loginCallback, BindSuccess? bindSuccess, LogoutSuccess? logoutSuccess)
        : this()
    {
        this.loginCallback = loginCallback;
        this.bindSuccess = bindSuccess;
        this.logoutSuccess = logoutSuccess;
    }

    public SDKCallback(ExitGame? exitGame)
        : this() => this.exitGame = exitGame;

    public SDKCallback(FrozenAccount? frozenAccount)
        : this() => this.frozenAccount = frozenAccount;

    public SDKCallback(AppleIDRevokeCallback? appleIDRevokeCallback)
        : this() => _appleIDRevokeCallback = appleIDRevokeCallback;

    public SDKCallback(GetURLCallback? getURLCallback)
        : this() => this.getURLCallback = getURLCallback;

    public SDKCallback(OnOpenURLCallback? openURLCallback)
        : this() => this.openURLCallback = openURLCallback;

    public SDKCallback(GetAnnouncementCallback? announcementCallback)
        : this() => this.announcementCallback = announcementCallback;

    /// <summary>
    /// One purchase has three possible outcomes, each with its own slot, so pass all three unless
    /// an outcome may go unheard.
    /// </summary>
    public SDKCallback(OnRechargeSuccess? rechargeSuccess, OnRechargeFailure? rechargeFailure, OnRechargeError? rechargeError)
        : this()
    {
        this.rechargeSuccess = rechargeSuccess;
        this.rechargeFailure = rechargeFailure;
        this.rechargeError = rechargeError;
    }

    public SDKCallback(OnSubscribeCallBack? onSubscribeCallBack)
        : this() => _onSubscribeCallBack = onSubscribeCallBack;

    public SDKCallback(GetProductIdDetailsResult? getProductIdDetailsResult)
        : this() => this.getProductIdDetailsResult = getProductIdDetailsResult;

    /// <summary>
    /// The same three-way split as for purchases, for pre-registration.
    /// </summary>
    public SDKCallback(OnPreRegisterSuccess? preRegisterSuccess, OnPreRegisterFailure? preRegisterFailure, OnPreRegisterError? preRegisterError)
        : this()
    {
        this.preRegisterSuccess = preRegisterSuccess;
        this.preRegisterFailure = preRegisterFailure;
        this.preRegisterError = preRegisterError;
    }

    public SDKCallback(GetShareMessageCallback? getShareMessageCallback)
        : this() => _getShareMessageCallback = getShareMessageCallback;

    public SDKCallback(ShareCallback? shareCallback)
        : this() => _shareCallback = shareCallback;

    /// <summary>
    /// Writes the public field, so a later assignment to it replaces the delegate given here.
    /// </summary>
    public SDKCallback(GenericCallback? genericCallback)
        : this() => this.genericCallback = genericCallback;

    // The methods of the Java interface, called on SDK threads.

    public void OnLog(int typ, string? log) => ThreadMgr.RunInMainThread(() => logCallback?.Invoke(typ, log));

    /// <summary>
    /// The lambda captures this object and the argument, which keeps both alive until the action
    /// has run.
    /// </summary>
    public void OnSDKInitResult(int errCode) => ThreadMgr.RunInMainThread(() => sdkInitCallback?.Invoke(errCode));

    /// <summary>
    /// Success and failure arrive through this one method; errCode tells them apart for the
    /// receiver.
    /// </summary>
    public void OnLoginResult(int errCode, string? msg, string? userData) =>
        ThreadMgr.RunInMainThread(() => loginCallback?.Invoke(errCode, msg, userData));

    public void OnBindSuccess(string? s, string? userData) => ThreadMgr.RunInMainThread(() => bindSuccess?.Invoke(s, userData));

    /// <summary>
    /// With no arguments to carry, a private method is passed in place of a lambda; the slot is
    /// still read only when it runs.
    /// </summary>
    public void OnLogoutSuccess() => ThreadMgr.RunInMainThread(RunLogoutSuccess);

    public void OnChangeAccount(string? userData) => ThreadMgr.RunInMainThread(() => changeAccount?.Invoke(userData));

    public void OnUpdateUserInfo(string? userData) => ThreadMgr.RunInMainThread(() => updateUserInfo?.Invoke(userData));

    public void OnExitGame() => ThreadMgr.RunInMainThread(RunExitGame);

    public void OnFrozenAccount(int errCode, string? msg) => ThreadMgr.RunInMainThread(() => frozenAccount?.Invoke(errCode, msg));

    /// <summary>
    /// Delivers to the AppleIDRevokeCallback slot, although the method's name differs from the
    /// delegate's.
    /// </summary>
    public void OnRevokeAccountCallBack(int errCode, string? msg, string? userData) =>
        ThreadMgr.RunInMainThread(() => _appleIDRevokeCallback?.Invoke(errCode, msg, userData));

    public void OnGetURL(string? url) => ThreadMgr.RunInMainThread(() => getURLCallback?.Invoke(url));

    public void OnOpenURL() => ThreadMgr.RunInMainThread(RunOpenURL);

    public void OnAnnouncement(string? announ) => ThreadMgr.RunInMainThread(() => announcementCallback?.Invoke(announ));

    /// <summary>
    /// The method shares its name with the delegate type. C# ignores methods where a type is
    /// expected, so the field and constructor declarations still mean the delegate.
    /// </summary>
    public void OnRechargeSuccess(string? data) => ThreadMgr.RunInMainThread(() => rechargeSuccess?.Invoke(data));

    /// <summary>
    /// A failure carries a code and a message, whereas OnRechargeError has only a message.
    /// </summary>
    public void OnRechargeFailure(int errCode, string? msg) => ThreadMgr.RunInMainThread(() => rechargeFailure?.Invoke(errCode, msg));

    public void OnRechargeError(string? msg) => ThreadMgr.RunInMainThread(() => rechargeError?.Invoke(msg));

    public void OnRechargeResult(int errCode, string? msg) => ThreadMgr.RunInMainThread(() => rechargeResult?.Invoke(errCode, msg));

    public void OnSubscribeCallBack(int errCode, string? data) =>
        ThreadMgr.RunInMainThread(() => _onSubscribeCallBack?.Invoke(errCode, data));

    public void OnGetProductIdDetailsResult(int errCode, string? msg) =>
        ThreadMgr.RunInMainThread(() => getProductIdDetailsResult?.Invoke(errCode, msg));

    public void OnPreRegisterSuccess(string? msg) => ThreadMgr.RunInMainThread(() => preRegisterSuccess?.Invoke(msg));

    public void OnPreRegisterFailure(int errCode, string? msg) => ThreadMgr.RunInMainThread(() => preRegisterFailure?.Invoke(errCode, msg));

    public void OnPreRegisterError(string? msg) => ThreadMgr.RunInMainThread(() => preRegisterError?.Invoke(msg));

    /// <summary>
    /// Named like its delegate type, without the On prefix of most methods here; the slot is the
    /// underscored field.
    /// </summary>
    public void GetShareMessageCallback(int errCode, string? msg, string? userData) =>
        ThreadMgr.RunInMainThread(() => _getShareMessageCallback?.Invoke(errCode, msg, userData));

    public void ShareCallback(int errCode, string? msg, string? userData) =>
        ThreadMgr.RunInMainThread(() => _shareCallback?.Invoke(errCode, msg, userData));

    /// <summary>
    /// Inside the lambda the name means the public field, not the delegate type of the same name.
    /// </summary>
    public void OnGetSDKInfoCallback(int errCode, string? msg, string? userData) =>
        ThreadMgr.RunInMainThread(() => GetSDKInfoCallback?.Invoke(errCode, msg, userData));

    public void OnGenericCallback(int errCode, string? msg, string? userData) =>
        ThreadMgr.RunInMainThread(() => genericCallback?.Invoke(errCode, msg, userData));

    public void OnADLoadStart() => ThreadMgr.RunInMainThread(RunADLoadStart);

    public void OnADLoadSuccess(string? identify) => ThreadMgr.RunInMainThread(() => adLoadSuccess?.Invoke(identify));

    public void OnADLoadFail(string? msg) => ThreadMgr.RunInMainThread(() => adLoadFail?.Invoke(msg));

    public void OnADShow(int state, string? msg) => ThreadMgr.RunInMainThread(() => adShow?.Invoke(state, msg));

    /// <summary>
    /// uniqueKey and callbackType pass through as they came; matching an answer to its request is
    /// up to the delegate.
    /// </summary>
    public void OnCommonCallback(int uniqueKey, int callbackType, int errCode, string? msg, string? userData) =>
        ThreadMgr.RunInMainThread(() => commonCallback?.Invoke(uniqueKey, callbackType, errCode, msg, userData));

    /// <summary>
    /// This and the three methods below run on the main thread and hold the empty-slot test for the
    /// answers without arguments.
    /// </summary>
    private void RunLogoutSuccess() => logoutSuccess?.Invoke();

    private void RunExitGame() => exitGame?.Invoke();

    private void RunOpenURL() => openURLCallback?.Invoke();

    private void RunADLoadStart() => adLoadStart?.Invoke();
}
