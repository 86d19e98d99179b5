using System.Globalization;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Platform.Web;

/// <summary>
/// An embedded page over the game: a frame in screen pixels, the page address, show and hide
/// with an optional fade and slide, and a close request (the back gesture) whose handler decides
/// whether the page may go. The desktop has no embedded browser: the window backend draws a page
/// panel with the address over the frame, and <see cref="PageOpener"/> opens the page in the
/// system browser. Without a window the view only keeps what was asked of it in <see cref="Requests"/>.
/// </summary>
public sealed class WebView : Behaviour
{
    private static readonly List<WebView> ShownViews = [];

    private readonly List<string> _requests = [];
    private float _transitionSeconds;
    private float _transitionElapsed;
    private bool _transitionFade;
    private WebViewEdge _transitionEdge;
    private volatile string? _openFailure;
    private int _openAttempts;

    /// <summary>
    /// Opens a shown page outside the game; its task fails when the page could not be opened.
    /// Null without a desktop (headless).
    /// </summary>
    public static Func<Uri, Task>? PageOpener { get; set; }

    /// <summary>The views now shown, the last shown last; what the window draws and sends the back gesture to.</summary>
    public static IReadOnlyList<WebView> Shown => ShownViews;

    public WebViewFrame Frame { get; private set; }

    /// <summary>The page last loaded; null before the first good address.</summary>
    public Uri? Url { get; private set; }

    public bool IsShown { get; private set; }

    /// <summary>
    /// Why the page last asked for could not be opened outside the game; null while it is being
    /// opened and once it was. Set from whichever thread learns it.
    /// </summary>
    public string? OpenFailure => _openFailure;

    /// <summary>
    /// Asked when the user wants the page closed; returning true lets it close. Without a handler
    /// the page closes.
    /// </summary>
    public Func<WebView, bool>? OnShouldClose { get; set; }

    /// <summary>Everything asked of this view, in order, as plain lines.</summary>
    public IReadOnlyList<string> Requests => _requests;

    /// <summary>0 hidden to 1 fully shown, following a fade; 1 while shown without fading.</summary>
    public float Opacity => TransitionValue(fading: true);

    /// <summary>Fraction of the frame still off screen towards <see cref="SlideEdge"/> during a slide.</summary>
    public float SlideOffset => _transitionEdge == WebViewEdge.None ? 0 : 1 - TransitionValue(fading: false);

    public WebViewEdge SlideEdge => _transitionEdge;

    public void SetFrame(int x, int y, int width, int height)
    {
        Frame = new WebViewFrame(x, y, Math.Max(0, width), Math.Max(0, height));
        Record($"frame {x},{y},{width},{height}");
    }

    /// <summary>Loads the page; false, with a warning and no change, for an address that is not absolute http or https.</summary>
    public bool Load(string? address)
    {
        if (!Moonhost.Engine.Platform.Web.WebPages.IsOpenable(address, out var uri))
        {
            EngineConsole.LogWarning("web view: not an absolute http or https address, not loaded");
            return false;
        }

        Url = uri;
        Record("load " + uri!.AbsoluteUri);
        if (IsShown)
            OpenOutside();
        return true;
    }

    public void Show(bool fade, WebViewEdge edge, float duration)
    {
        Record("show" + Describe(fade, edge, duration));
        StartTransition(fade, edge, duration);
        if (IsShown)
            return;
        IsShown = true;
        ShownViews.Remove(this);
        ShownViews.Add(this);
        OpenOutside();
    }

    public void Hide(bool fade, WebViewEdge edge, float duration)
    {
        Record("hide" + Describe(fade, edge, duration));
        StartTransition(fade, edge, duration);
        IsShown = false;
        ShownViews.Remove(this);
    }

    /// <summary>Drops cookies and cached pages; the system browser keeps its own, so here it is only recorded.</summary>
    public void CleanCache() => Record("clean cache");

    /// <summary>The back gesture while the page is shown. True when the page closed.</summary>
    public bool RequestClose()
    {
        if (!IsShown)
            return false;
        Record("close request");
        bool allowed;
        try
        {
            allowed = OnShouldClose?.Invoke(this) ?? true;
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
            return false;
        }

        if (allowed && IsShown)
            Hide(false, WebViewEdge.None, 0);
        return allowed;
    }

    /// <summary>Gives the back gesture to the page shown last; false when no page is shown.</summary>
    public static bool RequestCloseTopmost()
    {
        for (int i = ShownViews.Count - 1; i >= 0; i--)
        {
            var view = ShownViews[i];
            if (view.IsDestroyed || !view.IsActiveAndEnabled)
                continue;
            view.RequestClose();
            return true;
        }

        return false;
    }

    protected override void Update()
    {
        if (_transitionElapsed < _transitionSeconds)
            _transitionElapsed = Math.Min(_transitionSeconds, _transitionElapsed + SceneObject.Loop.Clock.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        IsShown = false;
        ShownViews.Remove(this);
    }

    private void StartTransition(bool fade, WebViewEdge edge, float duration)
    {
        _transitionFade = fade;
        _transitionEdge = edge;
        _transitionSeconds = fade || edge != WebViewEdge.None ? Math.Max(0, duration) : 0;
        _transitionElapsed = 0;
    }

    private float TransitionValue(bool fading)
    {
        float progress = _transitionSeconds <= 0 ? 1 : _transitionElapsed / _transitionSeconds;
        if (fading && !_transitionFade)
            progress = 1;
        return IsShown ? progress : 1 - progress;
    }

    private void OpenOutside()
    {
        if (Url is null || PageOpener is not { } opener)
            return;
        var url = Url;
        int attempt = Interlocked.Increment(ref _openAttempts);
        _openFailure = null;
        Task opening;
        try
        {
            opening = opener(url);
        }
        catch (Exception e)
        {
            opening = Task.FromException(e);
        }

        opening.ContinueWith(
            t => OpenFailed(url, attempt, t.Exception!.GetBaseException()),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void OpenFailed(Uri url, int attempt, Exception e)
    {
        // A later page has taken this one's place: its outcome is the one shown.
        if (Volatile.Read(ref _openAttempts) != attempt)
            return;
        _openFailure = e.Message;
        EngineConsole.LogWarning($"web view: {url.AbsoluteUri} could not be opened outside the game: {e.Message}");
    }

    private void Record(string request) => _requests.Add(request);

    private static string Describe(bool fade, WebViewEdge edge, float duration) =>
        string.Create(CultureInfo.InvariantCulture, $" fade={fade} edge={edge} duration={duration}");
}
