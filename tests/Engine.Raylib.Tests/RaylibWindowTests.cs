namespace Moonhost.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class RaylibWindowTests
{
    [WindowFact]
    public void A_second_window_in_the_same_process_is_refused()
    {
        using var window = RaylibWindow.Open(new WindowSettings { Width = 64, Height = 64 });
        var error = Assert.Throws<WindowUnavailableException>(() => RaylibWindow.Open(new WindowSettings()));
        Assert.Contains("already open", error.Message);
    }

    [WindowFact]
    public void A_screenshot_needs_a_png_name()
    {
        using var window = RaylibWindow.Open(new WindowSettings { Width = 64, Height = 64 });
        window.BeginFrame();
        var error = Assert.Throws<IOException>(() => RaylibWindow.SaveScreenshot(Path.Combine(Path.GetTempPath(), "shot.bmp")));
        window.EndFrame();
        Assert.Contains(".png", error.Message);
    }
}
