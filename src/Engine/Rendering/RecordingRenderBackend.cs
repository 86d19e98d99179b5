namespace Moonhost.Engine;

/// <summary>The headless backend: draws nothing and counts the frames it was asked to draw.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public int FramesRendered { get; private set; }

    /// <summary>Frame number of the last render, 0 before the first.</summary>
    public int LastFrameRendered { get; private set; }

    public void Render(EngineLoop loop)
    {
        FramesRendered++;
        LastFrameRendered = loop.Clock.FrameCount;
    }
}
