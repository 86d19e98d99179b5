namespace Moonhost.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WebViewPanelTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moonhost-webview-").FullName;

    public void Dispose()
    {
        foreach (var view in WebView.Shown.ToList())
            view.Hide(false, WebViewEdge.None, 0);
        WebView.PageOpener = null;
        Directory.Delete(dir, recursive: true);
    }

    [WindowFact]
    public void A_shown_page_covers_its_frame_with_the_page_panel_and_opens_in_the_browser()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = dir, ContentDirectory = dir });
        var opened = new List<Uri>();
        var shot = Path.Combine(dir, "page.png");
        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = 320, Height = 200 }))
        {
            Assert.Equal((Action<Uri>)SystemBrowser.Open, WebView.PageOpener);
            WebView.PageOpener = opened.Add;
            var view = new SceneObject("page", loop.Scenes.Active).AddComponent<WebView>();
            view.SetFrame(0, 0, 320, 120);
            view.Load("https://example.com/terms");
            view.Show(false, WebViewEdge.None, 0.4f);
            host.Run(maxFrames: 3, screenshotPath: shot);
        }

        Assert.Equal([new Uri("https://example.com/terms")], opened);
        var png = PngPixels.Load(shot);
        Assert.Equal((44, 62, 80, 255), png.At(4, 4));
        Assert.Equal((248, 248, 250, 255), png.At(4, 100));
        Assert.NotEqual((248, 248, 250, 255), png.At(4, 180));
    }
}
