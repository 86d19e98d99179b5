/*
 * Lets scripts switch a component's scene object on or off and set up a camera's post-processing
 * layer from plain numbers.
 */
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Lua.Export;

namespace Script.Util;

[LuaExport]
public static class ComponentUtil
{
    private const string NoPostProcessLayer = "PostProcessLayer component not found on the Main Camera.";

    [LuaExport]
    public static void SetGameObjectActive(Component comp, bool active)
    {
        ArgumentNullException.ThrowIfNull(comp);
        comp.SceneObject.SetActive(active);
    }

    /// <summary>
    /// Anti-aliasing of the camera's post-processing by its script number (3, temporal, also
    /// takes the temporal settings) and the layers its volumes come from.
    /// </summary>
    [LuaExport]
    public static void SetCameraPostProcessLayerData(PostProcessLayer? postProcessLayer, int antialiasingMode, int layerIntValue,
        float JitterSpread, float stationaryBlending, float motionBlending, float sharpness)
    {
        // Tests for a destroyed layer as well as null, since either one ends in a logged error
        // with no setting touched.
        if (postProcessLayer is null || postProcessLayer.IsDestroyed)
        {
            EngineConsole.Log(LogKind.Error, NoPostProcessLayer);
            return;
        }

        // The enum cast does no range check, so the number from the script is taken as it is.
        postProcessLayer.Antialiasing = (PostProcessAntialiasing)antialiasingMode;
        // Compares the value read back from the layer. In other modes the four float arguments are
        // ignored and the layer's temporal settings keep what they held.
        if (postProcessLayer.Antialiasing == PostProcessAntialiasing.Temporal)
        {
            postProcessLayer.JitterSpread = JitterSpread;
            postProcessLayer.StationaryBlending = stationaryBlending;
            postProcessLayer.MotionBlending = motionBlending;
            postProcessLayer.Sharpness = sharpness;
        }

        postProcessLayer.VolumeLayer = layerIntValue;
    }
}
