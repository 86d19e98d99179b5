namespace Moonhost.Engine.Rendering;

/// <summary>Where in a camera's drawing its command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After the opaque renderers, before the transparent ones.</summary>
    AfterForwardOpaque,

    /// <summary>After the opaque renderers and the buffers of <see cref="AfterForwardOpaque"/>.</summary>
    BeforeImageEffectsOpaque,

    /// <summary>Once the camera's target holds its final picture, image effects included.</summary>
    AfterEverything,
}
