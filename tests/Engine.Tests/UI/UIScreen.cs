using System.Numerics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Tests.Support;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Rendering;

namespace Moonhost.Engine.Tests.UI;

/// <summary>An 800x600 screen with a ray-cast overlay canvas, an event system fed by simulated pointers, and the recording backend.</summary>
internal sealed class UIScreen : IDisposable
{
    public const double FrameSeconds = 0.02;

    private readonly TestLoop _test;

    public UIScreen(int width = 800, int height = 600)
    {
        Backend = new RecordingRenderBackend();
        _test = new TestLoop(new EngineOptions { ScreenWidth = width, ScreenHeight = height, RenderBackend = Backend });
        Input = new SimulatedPointerInput();
        UIState.Of(Loop).Input = Input;
        var root = _test.Create("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        Root = Canvas.RectTransform;
        EventSystem = _test.Create("EventSystem").AddComponent<EventSystem>();
        Step();
    }

    public EngineLoop Loop => _test.Loop;

    public RecordingRenderBackend Backend { get; }

    public SimulatedPointerInput Input { get; }

    public Canvas Canvas { get; }

    public UIRect Root { get; }

    public EventSystem EventSystem { get; }

    public UIFrame Frame => Backend.LastUIFrame;

    public void Step(double seconds = FrameSeconds) => Loop.Step(seconds);

    public void Steps(int count, double seconds = FrameSeconds)
    {
        for (int i = 0; i < count; i++) Loop.Step(seconds);
    }

    /// <summary>A rect under <paramref name="parent"/> (the canvas when null), lower-left corner at <paramref name="min"/> of its parent, sized <paramref name="size"/>.</summary>
    public UIRect Rect(string name, Vector2 min, Vector2 size, Transform? parent = null)
    {
        var rect = _test.Create(name, parent ?? Root).AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = size;
        return rect;
    }

    public T Add<T>(string name, Vector2 min, Vector2 size, Transform? parent = null) where T : Component, new() =>
        Rect(name, min, size, parent).SceneObject.AddComponent<T>();

    public SceneObject Create(string name, Transform? parent = null) => _test.Create(name, parent ?? Root);

    /// <summary>Presses pointer <paramref name="id"/> at <paramref name="at"/>, runs a frame per step of the path, and releases at its end.</summary>
    public void Tap(Vector2 at, int id = 0, params Vector2[] path)
    {
        Input.Press(id, at);
        Step();
        foreach (var p in path)
        {
            Input.Move(id, p);
            Step();
        }
        Input.Release(id);
        Step();
    }

    public void Dispose() => _test.Dispose();
}
