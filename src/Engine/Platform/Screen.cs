using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Platform;

/// <summary>
/// The drawable area in pixels and how it is turned. A fixed orientation request turns the
/// screen (width and height swap when the shape changes), which is how the desktop window plays a
/// phone; under auto-rotation a device turn to an allowed side turns it. A resize that changes the
/// shape takes the plain side of the new shape. With a <see cref="Device"/>, the safe area and the
/// cut-outs follow the orientation.
/// </summary>
public sealed class Screen
{
    /// <summary>What a screen without a display to ask reports: the common rate of phones and monitors.</summary>
    public const float DefaultRefreshRate = 60f;

    private ScreenOrientation _requested = ScreenOrientation.AutoRotation;
    private float _refreshRate = DefaultRefreshRate;
    private DeviceOrientation _deviceOrientation;
    private DeviceProfile? _device;
    private Rect[] _cutouts = [];

    internal Screen(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Orientation = ShapeOrientation(Width, Height);
        _deviceOrientation = (DeviceOrientation)Orientation;
        SafeArea = new Rect(0, 0, Width, Height);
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

    /// <summary>The side the screen is turned to: portrait, upside down, landscape left or right.</summary>
    public ScreenOrientation Orientation { get; private set; }

    public bool IsLandscape => Width > Height;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; }

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>The part of the screen clear of notches and insets, in pixels from the bottom-left.</summary>
    public Rect SafeArea { get; private set; }

    /// <summary>The cut-out parts of the panel (nothing shows there), in pixels from the bottom-left.</summary>
    public IReadOnlyList<Rect> Cutouts => _cutouts;

    /// <summary>Raised with the new width and height whenever the size changes.</summary>
    public event Action<int, int>? SizeChanged;

    /// <summary>Raised once per change of size, orientation or safe area, after all of them are up to date.</summary>
    public event Action? Changed;

    /// <summary>The orientation asked for; a fixed one turns the screen to it, auto-rotation follows the device.</summary>
    public ScreenOrientation RequestedOrientation
    {
        get => _requested;
        set
        {
            _requested = value;
            if (value is >= ScreenOrientation.Portrait and <= ScreenOrientation.LandscapeRight)
                Turn(value);
            else if (value == ScreenOrientation.AutoRotation && MayTurnTo(_deviceOrientation))
                Turn((ScreenOrientation)_deviceOrientation);
        }
    }

    /// <summary>
    /// How the device is held. Under auto-rotation, a turn to an allowed side turns the screen;
    /// face up, face down and unknown leave it as it is.
    /// </summary>
    public DeviceOrientation DeviceOrientation
    {
        get => _deviceOrientation;
        set
        {
            _deviceOrientation = value;
            if (_requested == ScreenOrientation.AutoRotation && MayTurnTo(value))
                Turn((ScreenOrientation)value);
        }
    }

    /// <summary>The device the screen plays; setting one stands the screen upright at the device's size.</summary>
    public DeviceProfile? Device
    {
        get => _device;
        set
        {
            _device = value;
            if (value is null)
            {
                Apply(Width, Height, Orientation);
                return;
            }

            Dpi = value.Dpi;
            _deviceOrientation = DeviceOrientation.Portrait;
            Apply(value.Width, value.Height, ScreenOrientation.Portrait);
        }
    }

    /// <summary>
    /// Turns the device a quarter counterclockwise, as a desktop key does for the simulated one:
    /// portrait, landscape left, upside down, landscape right. A device lying flat stands up first.
    /// </summary>
    public void TurnDevice() => DeviceOrientation = _deviceOrientation switch
    {
        DeviceOrientation.Portrait => DeviceOrientation.LandscapeLeft,
        DeviceOrientation.LandscapeLeft => DeviceOrientation.PortraitUpsideDown,
        DeviceOrientation.PortraitUpsideDown => DeviceOrientation.LandscapeRight,
        _ => DeviceOrientation.Portrait,
    };

    /// <summary>Called by the host when the window or render target changes size.</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var orientation = Orientation;
        if (IsLandscapeSide(orientation) != (width > height) && width != height)
        {
            // A window dragged to the other shape is a device held the other way.
            orientation = ShapeOrientation(width, height);
            _deviceOrientation = (DeviceOrientation)orientation;
        }

        Apply(width, height, orientation);
    }

    private bool MayTurnTo(DeviceOrientation side) => side switch
    {
        DeviceOrientation.Portrait => AutorotateToPortrait,
        DeviceOrientation.PortraitUpsideDown => AutorotateToPortraitUpsideDown,
        DeviceOrientation.LandscapeLeft => AutorotateToLandscapeLeft,
        DeviceOrientation.LandscapeRight => AutorotateToLandscapeRight,
        _ => false,
    };

    private void Turn(ScreenOrientation side)
    {
        // The desktop stands in for the hand holding the phone: turning the screen turns the device with it.
        _deviceOrientation = (DeviceOrientation)side;
        var (width, height) = (Width, Height);
        if (IsLandscapeSide(side) != IsLandscape && width != height)
            (width, height) = (height, width);
        Apply(width, height, side);
    }

    private void Apply(int width, int height, ScreenOrientation orientation)
    {
        var resized = width != Width || height != Height;
        var turned = orientation != Orientation;
        var safeArea = SafeArea;
        var cutouts = _cutouts;
        Width = width;
        Height = height;
        Orientation = orientation;
        Fit();
        if (!resized && !turned && safeArea == SafeArea && cutouts.AsSpan().SequenceEqual(_cutouts))
            return;
        try
        {
            if (resized)
                SizeChanged?.Invoke(width, height);
            Changed?.Invoke();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    /// <summary>The device's insets and cut-outs turned to the orientation and scaled to the present size.</summary>
    private void Fit()
    {
        if (_device is not { } device)
        {
            SafeArea = new Rect(0, 0, Width, Height);
            _cutouts = [];
            return;
        }

        var landscape = IsLandscapeSide(Orientation);
        float turnedWidth = landscape ? device.Height : device.Width;
        float turnedHeight = landscape ? device.Width : device.Height;
        float sx = Width / turnedWidth, sy = Height / turnedHeight;
        var insets = DeviceTurn.Insets(device.Insets, Orientation);
        SafeArea = Rect.FromMinMax(
            new(insets.Left * sx, insets.Bottom * sy),
            new(Math.Max(insets.Left * sx, Width - insets.Right * sx), Math.Max(insets.Bottom * sy, Height - insets.Top * sy)));
        var cutouts = new Rect[device.Cutouts.Count];
        for (var i = 0; i < cutouts.Length; i++)
        {
            var turned = DeviceTurn.Area(device.Cutouts[i], device.Width, device.Height, Orientation);
            cutouts[i] = new Rect(turned.X * sx, turned.Y * sy, turned.Width * sx, turned.Height * sy);
        }

        _cutouts = cutouts;
    }

    private static bool IsLandscapeSide(ScreenOrientation side) =>
        side is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    private static ScreenOrientation ShapeOrientation(int width, int height) =>
        width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}
