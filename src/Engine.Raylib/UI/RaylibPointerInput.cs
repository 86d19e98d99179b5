using System.Numerics;
using Moonhost.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>The window's mouse as UI pointer 0 (left button), its wheel, and Enter as submit.</summary>
internal sealed class RaylibPointerInput : PointerInput
{
    public override void GetPointers(List<PointerSample> pointers)
    {
        // A page panel covers the game: its clicks are the panel's.
        if (WebViewPanel.IsCovering)
            return;
        var p = RL.GetMousePosition();
        var position = new Vector2(p.X, RL.GetScreenHeight() - p.Y);
        TouchPhase phase;
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        if (RL.IsMouseButtonPressed(MouseButton.Left)) phase = TouchPhase.Began;
        else if (RL.IsMouseButtonReleased(MouseButton.Left)) phase = TouchPhase.Ended;
        else phase = RL.GetMouseDelta() != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        pointers.Add(new PointerSample(0, position, phase, held || phase == TouchPhase.Ended));
    }

    public override Vector2 ScrollDelta => RL.GetMouseWheelMoveV();

    public override bool SubmitPressed => RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter);
}
