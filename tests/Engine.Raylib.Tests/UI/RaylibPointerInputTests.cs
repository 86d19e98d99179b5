using System.Numerics;
using Moonhost.Engine.UI;

namespace Moonhost.Engine.Raylib.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class RaylibPointerInputTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moonhost-ui-mouse-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void The_window_mouse_is_pointer_zero_in_screen_pixels_from_the_bottom_left()
    {
        var loop = new EngineLoop(new EngineOptions { DataDirectory = dir, ContentDirectory = dir });
        var root = new SceneObject("canvas", loop.Scenes.Active);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("events", loop.Scenes.Active).AddComponent<EventSystem>();
        var target = new SceneObject("target", loop.Scenes.Active);
        target.Transform.SetParent(root.Transform, worldPositionStays: false);
        var image = target.AddComponent<Image>();
        var rect = image.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(20, 20);
        rect.SizeDelta = new Vector2(60, 40);
        var hover = target.AddComponent<HoverProbe>();

        using (var host = new RaylibWindowHost(loop, new WindowSettings { Width = 200, Height = 150 }))
        {
            host.Run(maxFrames: 8);
        }

        // The mouse was put 110 px below the window's top edge: 40 px above its bottom, inside the image.
        Assert.True(hover.Entered, $"pointer at {hover.LastPosition}");
        Assert.Equal(new Vector2(50, 40), hover.LastPosition);
    }

    private sealed class HoverProbe : Behaviour, IPointerEnterHandler
    {
        public bool Entered { get; private set; }

        public Vector2 LastPosition { get; private set; }

        public void OnPointerEnter(PointerEvent eventData)
        {
            Entered = true;
            LastPosition = eventData.Position;
        }

        protected override void Update()
        {
            if (EngineLoop.Current.Clock.FrameCount == 2) Raylib_cs.Raylib.SetMousePosition(50, 110);
        }
    }
}
