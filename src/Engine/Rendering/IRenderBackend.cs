namespace Moonhost.Engine;

/// <summary>Draws the loop's scenes once per frame, after the late tick.</summary>
public interface IRenderBackend
{
    void Render(EngineLoop loop);
}
