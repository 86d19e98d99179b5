using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Raylib;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;
using Raylib_cs;
using Rendering;

namespace Moonhost.Benchmarks.Rendering;

/// <summary>
/// The screen blur of a window's background with its defaults (4 iterations at a quarter of the
/// size) on a 1280 x 720 frame, drawn by the Raylib backend with our shaders, against one plain
/// full-screen copy of the same frame; each waits for the GPU to finish (glFinish). The blur must
/// cost at most 4 times the copy (the Ratio column). Needs an X display (Xvfb gives software GL).
/// </summary>
[Config(typeof(InProcessConfig))]
public partial class ScreenBlurGpuBenchmarks
{
    private const int Width = 1280, Height = 720;

    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-bench-blur-").FullName;
    private RaylibWindowHost _host = null!;
    private RenderTexture _frame = null!;
    private RenderTexture _copy = null!;
    private ScreenBlurEffect _blur = null!;
    private Action<RenderTexture?> _release = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir, ContentDirectory = _dir, ScreenWidth = Width, ScreenHeight = Height });
        _host = new RaylibWindowHost(loop, new WindowSettings { Width = Width, Height = Height });
        _host.Run(maxFrames: 2);
        _blur = new SceneObject("UICamera", loop.Scenes.Active).AddComponent<ScreenBlurEffect>();
        _release = RenderTexture.ReleaseTemporary;
        _frame = new RenderTexture(Width, Height, 24);
        _copy = new RenderTexture(Width, Height, 24);
        // A frame with detail in it: stripes of every colour.
        var pixels = new byte[Width * 4];
        for (var x = 0; x < Width; x++) (pixels[x * 4], pixels[x * 4 + 1], pixels[x * 4 + 2], pixels[x * 4 + 3]) = ((byte)x, (byte)(x * 7), (byte)(x * 13), 255);
        Blit.Copy(new Texture("stripes", Width, 1, pixels), _frame);
        // The figure means nothing if the blur fell back to its plain copy.
        RenderTexture? blurred = null;
        _blur.GetBlurScreenShot(1f, 4, 4, 1f, t => blurred = t);
        _blur.OnRenderImage(_frame, _copy);
        if (blurred is null) throw new InvalidOperationException("the screen blur does not run here; its shader did not compile");
        RenderTexture.ReleaseTemporary(blurred);
        Finish();
    }

    [Benchmark(Baseline = true)]
    public void PlainCopy()
    {
        Blit.Copy(_frame, _copy);
        Finish();
    }

    [Benchmark]
    public void ScreenBlurWithDefaults()
    {
        // A first request each time: the unblurred screen is kept again, as a window's first opening does.
        _blur.ResetBackgroundImg();
        _blur.GetBlurScreenShot(1f, 4, 4, 1f, _release);
        _blur.OnRenderImage(_frame, _copy);
        Finish();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _blur.ResetBackgroundImg();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        glFinish();
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();
}
