using Moonhost.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// The desktop window playing a phone: the cut-out parts of the simulated panel are painted over
/// in black, as nothing shows there on the device, and F9 turns the device.
/// </summary>
internal static class DevicePanel
{
    public static void HandleKeys(Screen screen)
    {
        if (RL.IsKeyPressed(KeyboardKey.F9))
            screen.TurnDevice();
    }

    /// <summary>Paints the cut-outs over the finished frame (screen rects count from the bottom-left).</summary>
    public static void PaintCutouts(Screen screen)
    {
        foreach (var cutout in screen.Cutouts)
        {
            int left = (int)MathF.Floor(cutout.X), top = (int)MathF.Floor(screen.Height - cutout.YMax);
            int right = (int)MathF.Ceiling(cutout.XMax), bottom = (int)MathF.Ceiling(screen.Height - cutout.Y);
            RL.DrawRectangle(left, top, right - left, bottom - top, Color.Black);
        }
    }
}
