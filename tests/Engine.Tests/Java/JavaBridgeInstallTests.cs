/*
 * Checks where JavaBridge.Current gets its value: from the installed bridge, else from
 * DefaultFactory at first use, else it throws a JavaException. That state is static, so the
 * constructor and Dispose both clear the factory and the bridge, and no test here sees what
 * another left behind.
 */
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;

namespace Moonhost.Engine.Tests.Java;

/// <summary>The process-wide bridge; the only tests of this assembly that touch it.</summary>
public sealed class JavaBridgeInstallTests : IDisposable
{
    public JavaBridgeInstallTests()
    {
        JavaBridge.DefaultFactory = null;
        JavaBridge.Install(null);
    }

    public void Dispose()
    {
        JavaBridge.DefaultFactory = null;
        JavaBridge.Install(null);
    }

    [Fact]
    public void Without_a_bridge_or_a_factory_a_call_fails_as_on_a_platform_without_java()
    {
        var error = Assert.Throws<JavaException>(() => JavaBridge.Current);

        Assert.Equal("java.lang.UnsatisfiedLinkError", error.JavaClassName);
        Assert.False(JavaBridge.IsInstalled);
    }

    [Fact]
    public void The_factory_makes_one_stand_in_at_first_use_and_a_bridge_installed_later_replaces_and_disposes_it()
    {
        int made = 0;
        var part = new Part();
        JavaBridge.DefaultFactory = () =>
        {
            made++;
            var bridge = new SimulatedJavaBridge();
            // The bridge disposes what it owns, so part.Disposed tells whether the factory's
            // bridge was itself disposed.
            bridge.Own(part);
            return bridge;
        };
        // Setting the factory makes nothing yet; the first read of Current does.
        Assert.False(JavaBridge.IsInstalled);

        var first = JavaBridge.Current;
        Assert.Same(first, JavaBridge.Current);
        Assert.False(part.Disposed);
        var installed = new SimulatedJavaBridge();
        JavaBridge.Install(installed);

        Assert.Same(installed, JavaBridge.Current);
        Assert.Equal(1, made);
        Assert.True(part.Disposed);
    }

    private sealed class Part : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
