using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Lua.Export;

namespace Rendering;

/// <summary>
/// Gives the main camera a scene depth texture: the camera draws colour into an HDR texture and
/// depth into a depth texture; after the opaque geometry the depth is copied into
/// "SceneDepthTex" and published as "g_rtDepthTexture"; at the end the colour is copied back to
/// the camera's own target. The textures follow the camera when its pixel size changes, and a
/// disabled component gives the camera its own target back.
/// </summary>
[LuaExport]
public sealed class KovoDepthTexture : Behaviour
{
    public const string DepthTextureName = "g_rtDepthTexture";

    [LuaExport]
    public float Resolution = 1f;

    public RenderTexture? _rtDepth;
    public RenderTexture? _rtColor;
    public RenderTexture? _rtDepthTex;
    public CommandBuffer? _cmdDepth;
    public CommandBuffer? _cmdBack;
    public Camera? _camera;
    public int _width;
    public int _height;

    private PassSize? _sizes;

    [LuaExport]
    public RenderTexture? RTColorTex => _rtColor;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera is null) return;
        _camera.ResetTargetBuffers();
        _width = _camera.PixelWidth;
        _height = _camera.PixelHeight;
        CreateRT(1f);
    }

    [LuaExport]
    public void CreateRT(float resolution)
    {
        DestroyTextures();
        Resolution = resolution;
        if (_camera is null) return;
        RemoveBuffers();
        var sizes = _sizes ??= new PassSize(nameof(KovoDepthTexture));
        var w = sizes.Scale(_width, resolution);
        var h = sizes.Scale(_height, resolution);
        _rtDepth = new RenderTexture(w, h, 24, RenderTextureFormat.Depth, "MainDepthBuffer") { UseMipMap = false };
        _rtColor = new RenderTexture(w, h, 0, RenderTextureFormat.DefaultHDR, "MainColorBuffer");
        _rtDepthTex = new RenderTexture(w, h, 0, RenderTextureFormat.RHalf, "SceneDepthTex") { UseMipMap = false };
        _camera.SetTargetBuffers(_rtColor, _rtDepth);

        _cmdDepth = new CommandBuffer("CommandBuffer_DepthBuffer");
        _cmdDepth.CopyDepth(_rtDepth, _rtDepthTex);
        _cmdDepth.SetGlobalTexture(DepthTextureName, _rtDepthTex);
        _camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, _cmdDepth);

        _cmdBack = new CommandBuffer("Copy Back");
        _cmdBack.BlitToCameraTarget(_rtColor);
        _camera.AddCommandBuffer(CameraEvent.AfterEverything, _cmdBack);
    }

    protected override void OnEnable()
    {
        // Back from a disable: the textures are still there, the buffers and targets are not.
        if (_camera is null || _rtColor is null || _rtDepth is null) return;
        _camera.SetTargetBuffers(_rtColor, _rtDepth);
        if (_cmdDepth is not null) _camera.AddCommandBuffer(CameraEvent.AfterForwardOpaque, _cmdDepth);
        if (_cmdBack is not null) _camera.AddCommandBuffer(CameraEvent.AfterEverything, _cmdBack);
    }

    protected override void LateUpdate()
    {
        if (_camera is not { IsDestroyed: false } camera || _rtColor is null) return;
        // The size the camera would draw at on its own target (a resize, a turn of the screen).
        camera.ResetTargetBuffers();
        var (w, h) = (camera.PixelWidth, camera.PixelHeight);
        camera.SetTargetBuffers(_rtColor, _rtDepth!);
        if (w == _width && h == _height) return;
        _width = w;
        _height = h;
        CreateRT(Resolution);
    }

    protected override void OnDisable()
    {
        RemoveBuffers();
        _camera?.ResetTargetBuffers();
    }

    protected override void OnDestroy() => DestroyTextures();

    private void RemoveBuffers()
    {
        if (_camera is not { IsDestroyed: false } camera) return;
        if (_cmdDepth is not null) camera.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, _cmdDepth);
        if (_cmdBack is not null) camera.RemoveCommandBuffer(CameraEvent.AfterEverything, _cmdBack);
    }

    private void DestroyTextures()
    {
        if (_rtDepth is not null) DestroyImmediate(_rtDepth);
        if (_rtColor is not null) DestroyImmediate(_rtColor);
        if (_rtDepthTex is not null) DestroyImmediate(_rtDepthTex);
        _rtDepth = _rtColor = _rtDepthTex = null;
    }
}
