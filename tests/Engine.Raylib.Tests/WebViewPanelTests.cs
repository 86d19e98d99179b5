using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform.Web;

namespace Moonhost.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WebViewPanelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-webview-").FullName;

    public void Dispose()
    {
        // The copy lets Hide take views out of Shown during the walk.
        foreach (var view in WebView.Shown.ToList())
            view.Hide(false, WebViewEdge.None, 0);
        WebView.PageOpener = null;
        Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void A_shown_page_covers_its_frame_with_the_page_panel_and_opens_in_the_browser()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir });
        var opened = new List<Uri>();
        var shot = Path.Combine(_dir, "page.png");
        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = 320, Height = 200 }))
        {
            // Proves that the host wired up the real browser before the test replaces it with a
            // recorder.
            Assert.Equal((Func<Uri, Task>)SystemBrowser.Open, WebView.PageOpener);
            WebView.PageOpener = page =>
            {
                opened.Add(page);
                return Task.CompletedTask;
            };
            var view = new SceneObject("page", loop.Scenes.Active).AddComponent<WebView>();
            view.SetFrame(0, 0, 320, 120);
            view.Load("https://example.com/terms");
            view.Show(false, WebViewEdge.None, 0.4f);
            host.Run(maxFrames: 3, screenshotPath: shot);
        }

        // Exactly one entry: the page is opened once, not once per frame.
        Assert.Equal([new Uri("https://example.com/terms")], opened);
        var png = PngPixels.Load(shot);
        // The dark header at the top of the panel.
        Assert.Equal((44, 62, 80, 255), png.At(4, 4));
        // The light page body, still inside the 120 px high frame.
        Assert.Equal((248, 248, 250, 255), png.At(4, 100));
        // Below the frame, where the panel must not reach.
        Assert.NotEqual((248, 248, 250, 255), png.At(4, 180));
    }

    [WindowFact]
    public void A_page_that_did_not_open_says_why_and_shows_its_address_in_the_engines_text()
    {
        var shots = new Dictionary<string, PngPixels>();
        // Both runs use the same frame and address, so any difference in ink comes from the
        // failure text.
        foreach (var outcome in new[] { "opened", "failed" })
        {
            var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir });
            var shot = Path.Combine(_dir, outcome + ".png");
            using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = 640, Height = 400 }))
            {
                // Set inside the loop because each new host installs its own opener.
                WebView.PageOpener = _ => outcome == "failed" ? Task.FromException(new IOException("xdg-open ended with exit code 3")) : Task.CompletedTask;
                var view = new SceneObject("page", loop.Scenes.Active).AddComponent<WebView>();
                view.SetFrame(0, 0, 640, 400);
                view.Load("https://example.com/privacy-policy");
                view.Show(false, WebViewEdge.None, 0);
                host.Run(maxFrames: 3, screenshotPath: shot);
                // Without this the first run's view would still be shown while the second is
                // pictured.
                view.Hide(false, WebViewEdge.None, 0);
            }

            shots[outcome] = PngPixels.Load(shot);
        }

        // Text in the body: ink on the page colour. The failure says more (why, and the address to copy).
        static int InkBelowHeader(PngPixels png)
        {
            int count = 0;
            // Starts below the header, whose dark colour would otherwise count as ink.
            for (int y = 60; y < png.Height; y++)
            {
                for (int x = 0; x < png.Width; x++)
                {
                    var p = png.At(x, y);
                    // The page colour is near 250 in all channels, so only clearly darker pixels
                    // count.
                    count += p.R < 150 && p.G < 170 && p.B < 190 ? 1 : 0;
                }
            }

            return count;
        }

        int opened = InkBelowHeader(shots["opened"]);
        int failed = InkBelowHeader(shots["failed"]);
        Assert.True(opened > 300, $"{opened} ink pixels: the note was not drawn");
        // Compared with the other run and not with a fixed number, so the check does not hang on
        // the font's exact size.
        Assert.True(failed > opened * 2, $"{failed} ink pixels with the failure against {opened} without");
        // Ink cannot show which words were drawn, so the address is checked in the text itself.
        Assert.Contains("https://example.com/privacy-policy", WebViewPanel.BodyText("xdg-open ended with exit code 3", "https://example.com/privacy-policy"));
    }
}
