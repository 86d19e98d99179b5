using Crypto;
using FW;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.Framework.Net;

/// <summary>
/// Connector tests run the late tick by hand: the engine loop (so that console lines from network
/// threads arrive), then the main-thread queue, then the connectors, as the boot does.
/// </summary>
internal sealed class NetTestKit : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static readonly Lazy<(string Private, string Public)> Keys = new(() =>
    {
        Rsa.Key(out var priv, out var pub);
        return (priv, pub);
    });

    public NetTestKit()
    {
        TestEngine.Reset();
        ThreadMgr.ResetForTests();
        NetMgr.DestroyConnectorAll();
        Console = new ConsoleRecorder();
    }

    public static string PrivateKey => Keys.Value.Private;

    public static string PublicKey => Keys.Value.Public;

    public ConsoleRecorder Console { get; }

    public static void Tick()
    {
        TestEngine.Step();
        ThreadMgr.FixedUpdate();
        NetMgr.FixedUpdate();
    }

    /// <summary>Ticks until the condition holds; fails the test after <see cref="Patience"/>.</summary>
    public static void TickUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("timed out waiting for " + what);
            Tick();
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits without ticking, for what network threads do on their own; fails after <see cref="Patience"/>.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

    /// <summary>Ticks for a while, for checks that something does not happen.</summary>
    public static void TickFor(TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            Tick();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        NetMgr.DestroyConnectorAll();
        Tick();
        ThreadMgr.ResetForTests();
        Console.Dispose();
    }
}
