using Moonhost.Engine.Loop;
using Moonhost.Engine.World;

namespace Moonhost.Engine.Rendering;

/// <summary>Draws the loop's scenes once per frame, after the late tick.</summary>
public interface IRenderBackend
{
    void Render(EngineLoop loop);

    /// <summary>The device the world draws through; null for a backend that brings none (the world then records).</summary>
    IRenderDevice? Device => null;
}
