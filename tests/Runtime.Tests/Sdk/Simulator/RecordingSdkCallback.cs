/*
 * Stands in for the game's callback so that simulator tests can see which answer came, with what
 * values and on which thread. Each method passes its own name and arguments to the inherited Note,
 * and tests take the answers out with Next or inspect Calls.
 */
using Moonhost.Engine.Tests.Java;
using Wren.Simulator;

namespace Moonhost.Runtime.Tests.Sdk.Simulator;

/// <summary>The SDK's callback interface as a recorder: every answer the simulator sends is noted with its thread.</summary>
internal sealed class RecordingSdkCallback() : RecordingProxy(WrenSdkSimulator.CallbackInterface)
{
    /// <summary>
    /// Arguments are noted in parameter order because tests read them by index: the log text is
    /// Args[1] and the login data Args[2].
    /// </summary>
    public void OnLog(int typ, string log) => Note(nameof(OnLog), typ, log);

    public void OnSDKInitResult(int errCode) => Note(nameof(OnSDKInitResult), errCode);

    public void OnLoginResult(int errCode, string msg, string userData) => Note(nameof(OnLoginResult), errCode, msg, userData);

    public void OnLogoutSuccess() => Note(nameof(OnLogoutSuccess));

    public void OnRechargeSuccess(string data) => Note(nameof(OnRechargeSuccess), data);

    public void OnRechargeFailure(int errCode, string msg) => Note(nameof(OnRechargeFailure), errCode, msg);

    public void OnRechargeError(string msg) => Note(nameof(OnRechargeError), msg);

    public void OnGetProductIdDetailsResult(int errCode, string msg) => Note(nameof(OnGetProductIdDetailsResult), errCode, msg);

    public void OnOpenURL() => Note(nameof(OnOpenURL));
}
