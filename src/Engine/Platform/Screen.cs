using Moonhost.Engine.Diagnostics;

namespace Moonhost.Engine.Platform;

/// <summary>
/// The drawable area in pixels. The orientation follows its shape: wider than high is
/// landscape, otherwise portrait. A requested orientation that does not match the shape turns
/// the screen (width and height swap), which is how the desktop window emulates a phone.
/// </summary>
public sealed class Screen
{
    /// <summary>What a screen without a display to ask reports: the common rate of phones and monitors.</summary>
    public const float DefaultRefreshRate = 60f;

    private ScreenOrientation _requested = ScreenOrientation.AutoRotation;
    private float _refreshRate = DefaultRefreshRate;

    internal Screen(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// The display's refresh rate in hertz, as the window host finds it; a rate the display could
    /// not tell (zero, negative, not a number) leaves the default.
    /// </summary>
    public float RefreshRate
    {
        get => _refreshRate;
        set => _refreshRate = float.IsFinite(value) && value > 0 ? value : DefaultRefreshRate;
    }

    public ScreenOrientation Orientation =>
        Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public bool IsLandscape => Width > Height;

    /// <summary>Raised with the new width and height whenever the size changes.</summary>
    public event Action<int, int>? SizeChanged;

    /// <summary>The orientation asked for; a fixed portrait or landscape request turns the screen to match.</summary>
    public ScreenOrientation RequestedOrientation
    {
        get => _requested;
        set
        {
            _requested = value;
            var wantLandscape = value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            var wantPortrait = value is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
            if ((wantLandscape && !IsLandscape && Width != Height) || (wantPortrait && IsLandscape))
                SetSize(Height, Width);
        }
    }

    /// <summary>Called by the host when the window or render target changes size.</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        try
        {
            SizeChanged?.Invoke(width, height);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }
}
