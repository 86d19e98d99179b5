using Moonhost.Engine.UI;

namespace Moonhost.Engine;

/// <summary>
/// The headless backend: draws nothing, but prepares the UI exactly as the window does (layout,
/// meshes, batching) and keeps the frame's draw calls, so layout and batching are testable
/// without a GPU.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly UIFrameBuilder ui = new();

    public int FramesRendered { get; private set; }

    /// <summary>Frame number of the last render, 0 before the first.</summary>
    public int LastFrameRendered { get; private set; }

    /// <summary>The UI of the last frame rendered.</summary>
    public UIFrame LastUIFrame => ui.Frame;

    public int LastDrawCallCount => ui.Frame.DrawCalls.Count;

    public void Render(EngineLoop loop)
    {
        FramesRendered++;
        LastFrameRendered = loop.Clock.FrameCount;
        ui.Build(loop);
    }
}
