extern alias Tool;

using Debugger.Script;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;
using Tool::Moonhost.DebugClient;
using ToolReq = Tool::Debugger.Script.Req;
using ToolResp = Tool::Debugger.Script.Response;

namespace Moonhost.Runtime.Tests.Debugger;

/// <summary>
/// A fresh engine loop with the debug server listening on a free loopback port, and clients
/// made with the desktop tool's own session. The test thread is the main thread: waiting on an
/// answer steps frames until it arrives.
/// </summary>
internal sealed class DebugServerFixture : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly List<DebugSession> _sessions = [];

    public DebugServerFixture()
    {
        TestEngine.Reset();
        global::Log.D.ResetForTests();
        Server.ResetForTests();
        CommandHandler.ResetForTests();
        DebugServerSetting.Port = 0;
        DebugServerSetting.ListenOnAllInterfaces = false;
        Console = new ConsoleRecorder();
        TestEngine.RunOnLoop(Server.Start);
        Assert.True(Server.isStarted);
    }

    public ConsoleRecorder Console { get; }

    public DebugSession Connect()
    {
        var before = Server.connection;
        var session = Wait(DebugSession.ConnectAsync("127.0.0.1", Server.ListenPort));
        _sessions.Add(session);
        Until(() => Server.connection is { IsClosed: false } now && !ReferenceEquals(now, before));
        return session;
    }

    public T Ask<T>(DebugSession session, ToolReq.Request request) where T : ToolResp.Response =>
        Wait(session.RequestAsync<T>(request, Patience));

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test if it never does.</summary>
    public void Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting");
            TestEngine.Step();
            Thread.Sleep(1);
        }
    }

    public T Wait<T>(Task<T> task)
    {
        Until(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps a few frames so that whatever was on its way has been handled.</summary>
    public void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            TestEngine.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        foreach (var session in _sessions)
        {
            session.Dispose();
        }

        Server.ResetForTests();
        CommandHandler.ResetForTests();
        Console.Dispose();
        DebugServerSetting.Port = Const.Port;
    }
}
