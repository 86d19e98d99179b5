/*
 * Compares the members promised to Lua scripts with those the export catalog really offers.
 * ScriptApi lists what must be reachable and Withheld what must not be. The test registers the
 * exports, asks LuaExportCatalog.MembersOf for the surface of each listed type, and gathers the
 * differences into two lists that must be empty. It looks only at listed names, so a member that
 * is exported but stands in neither table goes unnoticed, while dropping or renaming a promised
 * one fails.
 */
using AB;
using Core;
using Debugger.Script;
using FW;
using global::Log;
using global::Scripting;
using Http;
using Localization;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Proto;
using Wren;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>
/// Types are named with typeof, so the compiler catches a renamed class, but members are plain
/// strings and a renamed one shows up only when the test runs. Only names are compared: a changed
/// parameter list or return type passes. CRC32 is the one entry that also promises its constructor,
/// through the catalog's own constant for it. No Lua state is created here; whether calls really
/// work from a script has to be tested elsewhere.
/// </summary>
public sealed class ScriptApiTests
{
    /// <summary>
    /// Every host class of the script API with the members its subsystem's documentation lists
    /// for scripts (the sample scripts may use more). A class of a subsystem that is not built yet
    /// joins this table when it lands.
    /// </summary>
    private static readonly (Type Type, string[] Members)[] ScriptApi =
    [
        (typeof(AppUtil), ["GetCSCodeVersion", "GetAppVersion", "GetPlatform", "GetInternetState", "GetCPUType", "GetMemorySize",
            "GetMacAddress", "GetIP", "IsTablet", "GetPackageName", "Restart", "Quit", "StartDebugger", "Crash"]),
        (typeof(D), ["EnableLog", "EnableDetailLog", "EnableWarning", "EnableError", "ErrLogCnt", "CONTEXTTag", "Init", "Log", "Warning",
            "Error", "Assert", "SetLogLevel", "EnableUnityLog", "OnLog", "DebugHook", "DrawLine"]),
        (typeof(DOutputer), ["OpenLogUpload", "Init", "Out", "BattleLog", "Update", "SetPlayerID", "SetResVersion", "SetHttpServer",
            "UseCompressMode", "Quit"]),
        (typeof(LogContext), ["MaxContentCnt", "Log", "GetContext"]),
        (typeof(ABMgr), ["ResVer", "ListName", "DCName", "ABStreamingPath", "ABDataPath", "DataLuaCodePath", "UseDataLuaCode", "ContainLang",
            "UseHotUpdateList", "OnlyTipsOnce", "BeginABDirFileInfo", "Init", "LoadDC", "checkHotUpdateContent", "WriteHotUpdateContent",
            "GetBundlePath", "GetBundleLoadOffset", "GetPathOffset", "GetResAddress", "ReadBundleFileAllText", "loadDependency",
            "unloadDependency", "TakeOverStartUIABs", "GetDC", "GetDCLuaTable", "RemoveUnusedDependency", "ToBundleBytePath", "UseAB",
            "InitStartUI", "RunStartGameUI", "RunPrivacyObj"]),
        (typeof(ABUtil), ["LoadBundle", "LoadBundleSync", "LoadAsset", "LoadMultiAsset", "LoadScene", "UnloadActiveSceneAsync", "LoadBytes",
            "LoadText", "Unload", "UnloadAllAssetBundles"]),
        (typeof(CommonUtil), ["GetType", "CreateMultiAsset", "DestroySceneObject", "UnloadAsset", "UnloadUnusedAssets"]),
        (typeof(ResourcesUtil), ["LoadText", "LoadAsset", "LoadAssetAsync"]),
        (typeof(CRC32), [LuaExportCatalog.Constructor, "Value", "Reset", "Update", "ComputeCrc32", "String", "File"]),
        (typeof(MD5), ["Bytes", "String", "File"]),
        (typeof(LocalDataUtil), ["Set", "Get", "Delete", "DeleteAll"]),
        (typeof(KeyValueSave), ["SetData", "GetData", "Delete", "Clear"]),
        (typeof(FileDataUtil), ["DataRoot", "ReadAllText", "WriteAllText", "ReadAllBytes", "WriteAllBytes", "DeleteFile", "DeleteDir", "GetFileNamesInDir", "GetFileInfoInDir",
            "CleanBundleCache", "BundleIsOccupied"]),
        (typeof(ProtoMgr), ["CheckInstance", "Dispose", "Init", "BKDRHash", "GetProtoMessage", "MessageMap", "Mgr", "GetMsgidDef", "LogDef",
            "LogProto", "Encode", "NameOf"]),
        (typeof(ProtoEnum), ["Values", "NameOf", "ValueOf"]),
        (typeof(NetConnector), ["Create", "Clear", "ConnectToServer", "DisconnectFromServer", "RegisterConnectResult", "RegisterDisconnected",
            "UnregisterDisconnected", "RegisterMsgListener", "DispatchMsg", "SendToServer", "Name", "IsConnected", "IsConnecting"]),
        (typeof(NetMgr), ["Init", "FixedUpdate", "CreateConnector", "GetHostIP", "DestroyConnector", "DestroyConnectorAll", "GetConnector"]),
        (typeof(ThreadMgr), ["Init", "RunInMainThread", "FixedUpdate", "IsMainThread", "CloseThread", "CloseThreadAll"]),
        (typeof(Common), ["GetUtcTime", "GetDateTime", "GetTimeStamp", "GetTimeSpan", "GetIndentByLeven", "LogDictionaryString",
            "LogCollectionString", "String2Stream"]),
        (typeof(HttpRequest), ["GetText", "GetTextByPost", "GetTextByPostText", "DownloadFile", "BGDownloadFile", "CloseCertificateVerify"]),
        (typeof(HttpRequestMgr), ["Init", "UnInit", "Update", "DownloadFile", "ConnectionLimit", "TimeOut", "ReadWriteTimeout", "TimeOutSec",
            "ReadWriteTimeoutSec", "RCVC"]),
        (typeof(Request), ["totalBytes", "downloadedBytes", "downloadSpeed", "abort", "Sync"]),
        (typeof(Server), ["Start", "Stop", "Update", "Send", "SendLuaMsg", "Log"]),
        (typeof(WrenSDK), ["Log", "InitLog", "InitCallback", "GetSdkInitCompleted", "GetSdkInitCode", "SetLanguage", "GetLanguage",
            "ConfirmPrivacyPolicy", "QuickLogin", "DefaultLogin", "LoginByWren", "LoginByThird", "BindWithThird", "WrenUserCenter",
            "ChangeAccount", "Logout", "AccountRevoke", "FrozenAccount", "ExitGame", "TestOutTimeToken", "QuickLoginSpecial",
            "RegisterLogoutEventCallback", "GameRole", "TrackRole", "TrackGameRole", "LogEvent", "LogEventNoParam", "LogEventOnlySelf",
            "AttributionReward", "StartCustomService", "UploadHbLogs", "StopHbLogs", "CloseHBLogs", "FirebaseSetUserId",
            "FirebaseSetCustomKey", "FirebaseLog", "LogMistplayHeartWithNumberOfReports", "Recharge", "Subscribe", "GetProductIdDetails",
            "ReissueRewardsSilently", "PreRegister", "StartStore", "GetPrivacyAgreementUrl", "GetTeamOfServiceUrl", "OpenUrl",
            "OpenSurveyPage", "NativeOpenURL", "GetAnnouncement", "GetSharedMessage", "Share", "GetTranslateInfo", "GetSDKInfo", "LoadAd",
            "ShowAd", "RegisterAdCallback", "GetUsableSpace", "GetStorageSize", "GetPss", "GetCPUModel", "GetRefreshRate", "SetRefreshRate",
            "GetPackageName", "GetSDKPlatform", "GetLauncherParam", "GetSystemVersion"]),
        (typeof(UWAGPM), ["Init", "ChangeScene", "SetUser", "SetNetworkLatency"]),
        (typeof(LocalizationMgr), ["LL_PLAYERPREFS_KEY", "I18nFolder", "DefaultLanguage", "CurrentLang", "ResetLanguage", "Reset", "Reload",
            "GetLanguageFileName", "String", "GetKeyByValue", "GetAllLanguage"]),
        (typeof(UI.LCText), ["fontMinSize", "openReplaceFontCheck", "baseFontNames", "regionFont", "oldLineSpacing", "newLineSpacing",
            "openLineSpacingCheck", "SetRegionFont", "SetFontMinSize", "SetOpenReplaceFontCheck", "SetReplaceLineSpacing",
            "SetOpenLineSpacingCheck", "SetIgnoreFontMinSize", "SetAlwaysUseCurrentFont", "ChangeFontSettings", "ChangeLineSpacing",
            "AutoAdaption", "Key", "text", "SetText"]),
        (typeof(TxtTools), ["words", "isStartTyping"]),
    ];

    /// <summary>Members documented for scripts that are kept from them on purpose.</summary>
    private static readonly (Type Type, string Member)[] Withheld =
    [
        // A Lua function as the thread's body would run inside the one Lua state off the main thread.
        (typeof(ThreadMgr), "OpenThread"),
        // Scripts load through Reload, which takes the stored language first.
        (typeof(LocalizationMgr), "Load"),
    ];

    /// <summary>
    /// When a member is renamed, its row in ScriptApi must change with it, and so must the scripts
    /// that use the old name. A member that is to be kept from scripts belongs in Withheld, since
    /// leaving it out of ScriptApi alone would not make the test fail if it were exported.
    /// </summary>
    [Fact]
    public void Every_script_api_class_exports_the_members_scripts_are_promised()
    {
        // Has to come before the lookups, because a class the catalog does not know is reported
        // below as not exported.
        ScriptExports.RegisterAll();

        // Differences are gathered over all the classes before anything is asserted, so one run
        // finds every gap and not just the first. If MD5 lacked only File, for example, the list
        // would hold the single line "AB.MD5.File".
        var missing = ScriptApi
            .SelectMany(entry =>
            {
                var surface = LuaExportCatalog.MembersOf(entry.Type);
                // A null surface means that the whole class is absent. It gives one line, such as
                // "AB.MD5 (not exported)", in place of one for each promised member.
                return surface is null
                    ? [entry.Type.FullName + " (not exported)"]
                    : entry.Members.Where(m => !surface.Contains(m)).Select(m => entry.Type.FullName + "." + m);
            })
            .ToList();
        // The comparison has three outcomes. A member found gives true and counts as leaked; a
        // member absent from an exported class gives false and passes; an unexported class gives
        // null, which is also different from false and so is reported. A withheld member therefore
        // cannot pass merely because its class was never registered. The query runs only when the
        // assertion below enumerates it.
        var leaked = Withheld.Where(w => LuaExportCatalog.MembersOf(w.Type)?.Contains(w.Member) != false).Select(w => w.Type.FullName + "." + w.Member);

        // Checks the list itself and not a count, so that a failure can show names. While
        // something is missing, the test stops here and leaks are not reported.
        Assert.Empty(missing);
        Assert.Empty(leaked);
    }
}
