using Moonhost.Engine.Loop;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Rendering;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>
/// The headless backend: draws nothing, but prepares the frame exactly as the window does
/// (layout, UI meshes and batches, cameras with their culling and sorting, image effects) and
/// keeps what it would have drawn, so all of that is testable without a GPU.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly RecordingRenderDevice _device = new();
    private EngineLoop? _loop;

    public int FramesRendered { get; private set; }

    /// <summary>Frame number of the last render, 0 before the first.</summary>
    public int LastFrameRendered { get; private set; }

    /// <summary>The UI of the last frame rendered.</summary>
    public UIFrame LastUIFrame => _loop is null ? Empty : WorldState.Of(_loop).Renderer.UIFrame;

    public int LastDrawCallCount => LastUIFrame.DrawCalls.Count;

    /// <summary>What the last frame drew, call by call.</summary>
    public RecordingRenderDevice Recorded => _device;

    public IRenderDevice Device => _device;

    public void Render(EngineLoop loop)
    {
        _loop = loop;
        FramesRendered++;
        LastFrameRendered = loop.Clock.FrameCount;
        WorldState.Of(loop).Renderer.RenderFrame(_device);
    }

    private static readonly UIFrame Empty = new();
}
