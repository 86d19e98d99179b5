using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;

namespace Rendering;

/// <summary>Sizes the canvas of the skeletal bloom view to the screen, pixel for pixel.</summary>
public sealed class UIBloomRootScaler : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler) return;
        var screen = SceneObject.Loop.Screen;
        scaler.ReferenceResolution = new Vector2(screen.Width, screen.Height);
    }
}
