using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;

namespace Moonhost.Runtime.Tests.Core;

/// <summary>
/// A fresh engine loop owned by the calling test thread, with its own data directory, so that
/// console messages are raised at once and awaits resume at the loop's fixed point.
/// </summary>
internal static class TestEngine
{
    public const double FrameSeconds = 1.0 / 60.0;

    private static EngineLoop? _loop;
    private static string? _dataDirectory;

    public static EngineLoop Loop => _loop ?? throw new InvalidOperationException("call Reset first");

    public static string DataDirectory => _dataDirectory ?? throw new InvalidOperationException("call Reset first");

    public static void Reset()
    {
        if (_dataDirectory != null && Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }

        _dataDirectory = Directory.CreateTempSubdirectory("moonhost-runtime-tests-").FullName;
        EngineConsole.WriteToStandardStreams = false;
        EngineConsole.Enabled = true;
        EngineConsole.FilterLevel = LogKind.Log;
        _loop = new EngineLoop(new EngineOptions { DataDirectory = _dataDirectory, ContentDirectory = _dataDirectory });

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
