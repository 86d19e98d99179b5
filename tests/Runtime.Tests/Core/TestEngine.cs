using Moonhost.Engine;

namespace Moonhost.Runtime.Tests.Core;

/// <summary>
/// A fresh engine loop owned by the calling test thread, with its own data directory, so that
/// console messages are raised at once and awaits resume at the loop's fixed point.
/// </summary>
internal static class TestEngine
{
    public const double FrameSeconds = 1.0 / 60.0;

    private static EngineLoop? loop;
    private static string? dataDirectory;

    public static EngineLoop Loop => loop ?? throw new InvalidOperationException("call Reset first");

    public static string DataDirectory => dataDirectory ?? throw new InvalidOperationException("call Reset first");

    public static void Reset()
    {
        if (dataDirectory != null && Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }

        dataDirectory = Directory.CreateTempSubdirectory("moonhost-runtime-tests-").FullName;
        EngineConsole.WriteToStandardStreams = false;
        EngineConsole.Enabled = true;
        EngineConsole.FilterLevel = LogKind.Log;
        loop = new EngineLoop(new EngineOptions { DataDirectory = dataDirectory, ContentDirectory = dataDirectory });

        // As the boot component does before any boot step, so tests may start any subsystem alone.
        global::Core.Wiring.Connect();
    }

    public static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(FrameSeconds);
        }
    }

    /// <summary>Runs code as the loop thread does between frames: with the loop's context current.</summary>
    public static T RunOnLoop<T>(Func<T> code)
    {
        return LoopContext.Run(Loop, code);
    }

    public static void RunOnLoop(Action code) => RunOnLoop(() =>
    {
        code();
        return 0;
    });
}
