namespace Moonhost.Engine.Raylib;

/// <summary>How the native window starts out; the user may resize it afterwards.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Moonhost";
}
