using AB;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Resources;

/// <summary>
/// An engine loop with separate content and data directories in a temp folder, a clean bundle
/// manager and a way to wait for tasks while the loop runs frames.
/// </summary>
public sealed class ResourceRoots : IDisposable
{
    public const string AppVersion = "1.2.3";

    public ResourceRoots()
    {
        Root = Directory.CreateTempSubdirectory("moonhost-abmgr-").FullName;
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Data);
        EngineConsole.WriteToStandardStreams = false;
        EngineConsole.Enabled = true;
        EngineConsole.FilterLevel = LogKind.Log;
        Loop = new EngineLoop(new EngineOptions { ContentDirectory = Content, DataDirectory = Data, Version = AppVersion });
        ABMgr.ResetForTests();
    }

    public string Root { get; }

    public string Content { get; }

    public string Data { get; }

    public string InstalledAb => Path.Combine(Content, "ab");

    public string DownloadedAb => Path.Combine(Data, "ab");

    public EngineLoop Loop { get; }

    /// <summary>Writes a downloaded file under the data "ab" folder and returns its full path.</summary>
    public string Download(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(DownloadedAb, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Runs the task's continuations on the loop, frame by frame, until it ends.</summary>
    public T Await<T>(Func<Task<T>> start)
    {
        var task = LoopContext.Run(Loop, start);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        foreach (var bundle in ResourceBundle.GetAllLoaded().Where(b => b.FilePath.StartsWith(Root, StringComparison.Ordinal)))
            bundle.Unload(true);
        ABMgr.ResetForTests();
        Directory.Delete(Root, recursive: true);
    }
}
