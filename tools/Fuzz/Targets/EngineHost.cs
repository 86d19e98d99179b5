using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// A headless engine loop over a temporary content and data directory, for decoders that find
/// their files through the engine's directories. It makes this thread the loop's thread, so the
/// console raises its messages at once.
/// </summary>
internal sealed class EngineHost : IDisposable
{
    public const string AppVersion = "1.0.0";

    public EngineHost(string prefix)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Data);
        EngineConsole.WriteToStandardStreams = false;
        Loop = new EngineLoop(new EngineOptions { ContentDirectory = Content, DataDirectory = Data, Version = AppVersion });
    }

    public string Root { get; }

    public string Content { get; }

    public string Data { get; }

    public EngineLoop Loop { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
