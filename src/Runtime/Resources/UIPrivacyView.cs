using Core;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform.Web;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Widgets;
using Wren;

namespace AB;

/// <summary>
/// The logic of one consent dialog: decline quits, accept closes the dialog and goes on, and the
/// two links open the user agreement and the privacy policy in a full-screen web view.
/// </summary>
public sealed class UIPrivacyView
{
    /// <summary>The platform whose operator has its own pair of pages.</summary>
    public const string OperatorPlatform = "coral";

    private const float WebViewSeconds = 0.4f;

    public readonly string yhURL;
    public readonly string ysURL;
    public readonly SceneObject privacyGo;
    public readonly Func<Task> comfirmCB;
    public WebView? web;

    private bool accepted;

    public UIPrivacyView(SceneObject privacyGo, Func<Task> onPrivacyAccepted)
    {
        ArgumentNullException.ThrowIfNull(privacyGo);
        ArgumentNullException.ThrowIfNull(onPrivacyAccepted);
        var settings = ABMgr.StartUISettings;
        bool byOperator = WrenSDK.GetSDKPlatform() == OperatorPlatform;
        yhURL = byOperator ? settings.OperatorUserAgreementUrl : settings.UserAgreementUrl;
        ysURL = byOperator ? settings.OperatorPrivacyPolicyUrl : settings.PrivacyPolicyUrl;
        this.privacyGo = privacyGo;
        comfirmCB = onPrivacyAccepted;
        web = privacyGo.Transform.Find("content")?.SceneObject.GetComponent<WebView>();

        OnClick("content/btn_wnd/btn1", AppUtil.Quit);
        OnClick("content/btn_wnd/btn2", () => _ = Accept());
        OnClick("content/link_wnd/link1", () => OpenPage(yhURL));
        OnClick("content/link_wnd/link2", () => OpenPage(ysURL));
    }

    private void OnClick(string path, Action action)
    {
        var button = privacyGo.Transform.Find(path)?.SceneObject.GetComponent<Button>();
        if (button is null)
        {
            D.Error("UIPrivacyView: no button at {0}", path);
            return;
        }

        button.OnClick.AddListener(action);
    }

    private async Task Accept()
    {
        // The dialog is destroyed at the end of the frame; a second click before then must not go on twice.
        if (accepted)
            return;
        accepted = true;
        try
        {
            EngineObject.Destroy(privacyGo);
            await comfirmCB();
        }
        catch (Exception e)
        {
            D.Error(e);
        }
    }

    private void OpenPage(string address)
    {
        if (web is null || web.IsDestroyed)
        {
            var content = privacyGo.Transform.Find("content")?.SceneObject;
            if (content is null)
            {
                D.Error("UIPrivacyView: no content to hold the web view");
                return;
            }

            web = content.AddComponent<WebView>();
        }

        var screen = EngineLoop.Current.Screen;
        web.SetFrame(0, 0, screen.Width, screen.Height);
        web.Load(address);
        web.Show(false, WebViewEdge.None, WebViewSeconds);
        web.OnShouldClose = CloseWebView;
    }

    private static bool CloseWebView(WebView view)
    {
        D.Log("Close Privacy");
        view.CleanCache();
        view.Hide(false, WebViewEdge.None, WebViewSeconds);
        return true;
    }
}
