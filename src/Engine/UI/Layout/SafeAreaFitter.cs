using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.UI.Layout;

/// <summary>
/// Anchors its rect to the screen's safe area, so what it holds stays clear of a notch and the
/// home bar in every orientation. Meant for a child that fills a screen-space canvas; it follows
/// turns and resizes by itself.
/// </summary>
public sealed class SafeAreaFitter : Behaviour
{
    private Rect _fittedArea;
    private (int Width, int Height) _fittedSize;

    public UIRect RectTransform => Transform as UIRect ?? SceneObject.AddComponent<UIRect>();

    protected override void OnEnable() => Fit();

    protected override void Update()
    {
        var screen = SceneObject.Loop.Screen;
        if (screen.SafeArea != _fittedArea || (screen.Width, screen.Height) != _fittedSize)
            Fit();
    }

    /// <summary>Anchors the rect to the safe area now, with no offsets.</summary>
    public void Fit()
    {
        var screen = SceneObject.Loop.Screen;
        _fittedArea = screen.SafeArea;
        _fittedSize = (screen.Width, screen.Height);
        var size = new Vector2(screen.Width, screen.Height);
        var rect = RectTransform;
        rect.AnchorMin = _fittedArea.Min / size;
        rect.AnchorMax = _fittedArea.Max / size;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
