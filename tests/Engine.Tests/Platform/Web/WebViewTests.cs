/*
 * Drives web views through a headless test loop and checks which addresses reach the outside
 * browser, what the view records and who gets the back gesture. PageOpener and Shown are static,
 * so the constructor installs Open, which only notes the address in _opened, and Dispose hides
 * what is still shown and takes the opener out again. xUnit builds a new instance for each test,
 * which gives each one an empty _opened and its own loop. A test loads and shows a view, steps the
 * loop if time matters, then reads the view's state.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform.Web;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Platform.Web;

public sealed class WebViewTests : IDisposable
{
    private readonly TestLoop _loop = new();
    private readonly List<Uri> _opened = [];

    public WebViewTests() => Moonhost.Engine.Platform.Web.WebView.PageOpener = Open;

    private Task Open(Uri page)
    {
        _opened.Add(page);
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        // ToList takes a snapshot, so a Hide that removes its view from Shown cannot break the
        // enumeration.
        foreach (var view in Moonhost.Engine.Platform.Web.WebView.Shown.ToList())
            view.Hide(false, WebViewEdge.None, 0);
        // The opener goes only after the views are hidden, and must go because it is static and
        // would outlive this test.
        Moonhost.Engine.Platform.Web.WebView.PageOpener = null;
        _loop.Dispose();
    }

    private Moonhost.Engine.Platform.Web.WebView NewView() => _loop.Create("page").AddComponent<Moonhost.Engine.Platform.Web.WebView>();

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/page.html")]
    [InlineData("https://")]
    [InlineData("calc.exe")]
    [InlineData("")]
    [InlineData(null)]
    public void Only_absolute_web_addresses_are_loaded_and_opened(string? address)
    {
        var view = NewView();
        // The view is shown before Load, so an address that Load itself passed on at once would
        // turn up in _opened too.
        view.Show(false, WebViewEdge.None, 0.4f);

        Assert.False(view.Load(address));

        Assert.Null(view.Url);
        Assert.Empty(_opened);
    }

    /// <summary>
    /// Each row holds a label, an opener and the expected failure text. The second opener returns a
    /// task that never completes, the third throws before it returns a task, and the fourth yields
    /// first, so its exception ends up in the task. Both ways of failing must lead to the
    /// exception's message.
    /// </summary>
    public static TheoryData<string, Func<Uri, Task>, string?> Openers => new()
    {
        { "opened", _ => Task.CompletedTask, null },
        { "still opening", _ => new TaskCompletionSource().Task, null },
        { "failed at once", _ => throw new IOException("xdg-open could not be started: No such file or directory"), "xdg-open could not be started: No such file or directory" },
        { "failed later", async _ => { await Task.Yield(); throw new IOException("xdg-open ended with exit code 3"); }, "xdg-open ended with exit code 3" },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_page_that_could_not_be_opened_outside_says_why_until_another_is_opened(string outcome, Func<Uri, Task> opener, string? failure)
    {
        // The outcome only labels the row in the test report.
        Assert.NotNull(outcome);
        Moonhost.Engine.Platform.Web.WebView.PageOpener = opener;
        var view = NewView();
        view.Load("https://example.com/privacy");

        view.Show(false, WebViewEdge.None, 0);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // A late failure arrives on its own time, so the test polls for up to 30 seconds. Where
        // null is expected, the loop ends at the first check if nothing has failed.
        while (view.OpenFailure != failure && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        Assert.Equal(failure, view.OpenFailure);

        // The view stays shown with its old failure while the opener is swapped, so the next Load
        // alone has to clear OpenFailure.
        Moonhost.Engine.Platform.Web.WebView.PageOpener = Open;
        view.Load("https://example.com/terms");
        Assert.Null(view.OpenFailure);
    }

    /// <summary>
    /// The returned task is discarded, so only an exception thrown by the call itself satisfies
    /// Assert.Throws; one stored in the task would go unseen.
    /// </summary>
    [Fact]
    public void The_system_browser_refuses_what_is_not_a_web_address() =>
        Assert.Throws<ArgumentException>(() => { _ = SystemBrowser.Open(new Uri("file:///etc/passwd")); });

    [Fact]
    public void Showing_a_loaded_page_opens_it_outside_once_and_records_every_request()
    {
        var view = NewView();
        view.SetFrame(0, 0, 800, 600);
        Assert.True(view.Load("https://example.com/terms?x=1&y=2"));
        Assert.Empty(_opened);

        view.Show(false, WebViewEdge.None, 0.4f);
        view.Show(false, WebViewEdge.None, 0.4f);

        Assert.Equal([new Uri("https://example.com/terms?x=1&y=2")], _opened);
        Assert.Same(view, Assert.Single(Moonhost.Engine.Platform.Web.WebView.Shown));
        Assert.Equal(new WebViewFrame(0, 0, 800, 600), view.Frame);
        Assert.Equal(1f, view.Opacity);
        // Requests logs calls rather than effects: the second Show is listed although it opened
        // nothing more.
        Assert.Equal(
            ["frame 0,0,800,600", "load https://example.com/terms?x=1&y=2",
             "show fade=False edge=None duration=0.4", "show fade=False edge=None duration=0.4"],
            view.Requests);
    }

    [Fact]
    public void A_fade_runs_over_its_duration_and_a_slide_starts_off_screen()
    {
        var view = NewView();
        view.Load("https://example.com/");

        view.Show(true, WebViewEdge.Bottom, 0.4f);
        float start = view.Opacity;
        float slideStart = view.SlideOffset;
        // Ten steps of 0.02 make 0.2 of the 0.4 seconds, so the opacity should be near 0.5. The
        // next twenty bring the total to 0.6, past the end, where opacity must rest at 1 and the
        // slide at 0.
        _loop.Steps(10, 0.02);
        float middle = view.Opacity;
        _loop.Steps(20, 0.02);

        Assert.Equal(0f, start);
        Assert.Equal(1f, slideStart);
        Assert.InRange(middle, 0.3f, 0.7f);
        Assert.Equal(1f, view.Opacity);
        Assert.Equal(0f, view.SlideOffset);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_back_gesture_closes_the_last_shown_page_when_its_handler_allows(bool allow, bool closed)
    {
        var first = NewView();
        var second = NewView();
        first.Load("https://example.com/a");
        second.Load("https://example.com/b");
        first.Show(false, WebViewEdge.None, 0);
        second.Show(false, WebViewEdge.None, 0);
        int asked = 0;
        second.OnShouldClose = _ => { asked++; return allow; };

        // The result is true in both rows: a page whose handler refuses to close has still taken
        // the gesture, and the page below it is not tried.
        Assert.True(Moonhost.Engine.Platform.Web.WebView.RequestCloseTopmost());

        Assert.Equal(1, asked);
        Assert.Equal(!closed, second.IsShown);
        Assert.True(first.IsShown);
        Assert.Equal(closed ? [first] : [first, second], Moonhost.Engine.Platform.Web.WebView.Shown);
    }

    [Fact]
    public void A_destroyed_or_hidden_page_takes_no_back_gesture()
    {
        var view = NewView();
        view.Load("https://example.com/");
        view.Show(false, WebViewEdge.None, 0);
        view.Hide(false, WebViewEdge.None, 0);
        Assert.False(view.RequestClose());

        view.Show(false, WebViewEdge.None, 0);
        // The view is shown again first, so it is the destruction and not the earlier Hide that
        // has to take it out of Shown.
        EngineObject.DestroyImmediate(view.SceneObject);

        Assert.Empty(Moonhost.Engine.Platform.Web.WebView.Shown);
        Assert.False(Moonhost.Engine.Platform.Web.WebView.RequestCloseTopmost());
    }
}
