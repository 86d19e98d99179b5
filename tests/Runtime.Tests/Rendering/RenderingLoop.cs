using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.World;

namespace Moonhost.Runtime.Tests.Rendering;

/// <summary>A loop drawn by the recording backend, keeping the values of every blit, with a camera drawing to the screen.</summary>
internal sealed class RenderingLoop : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moonhost-rendering-").FullName;

    public RenderingLoop(int width = 1920, int height = 1080)
    {
        Backend = new RecordingRenderBackend();
        Backend.Recorded.KeepValues = true;
        Loop = new EngineLoop(new EngineOptions { ScreenWidth = width, ScreenHeight = height, RenderBackend = Backend, DataDirectory = _dir, ContentDirectory = _dir });
        Camera = Create("MainCamera").AddComponent<Camera>();
        Camera.SceneObject.Tag = Camera.MainCameraTag;
    }

    public EngineLoop Loop { get; }

    public RecordingRenderBackend Backend { get; }

    public Camera Camera { get; }

    public WorldState World => WorldState.Of(Loop);

    public SceneObject Create(string name) => new(name, Loop.Scenes.Active);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.Step(0.02);
    }

    /// <summary>The blits of the last frame.</summary>
    public List<RenderCommand> Blits => Backend.Recorded.Commands.Where(c => c.Kind == RenderCommandKind.Blit).ToList();

    /// <summary>The blits through a material of that shader, as "W x H #pass".</summary>
    public string[] Passes(string shaderName) =>
        Blits.Where(b => b.Material?.ShaderName == shaderName).Select(b => $"{Size(b.Target)} #{b.Pass}").ToArray();

    public static string Size(RenderTexture? t) => t is null ? "screen" : $"{t.Width}x{t.Height}";

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
