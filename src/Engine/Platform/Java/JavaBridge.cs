namespace Moonhost.Engine.Platform;

/// <summary>
/// The process's Java bridge. A host installs one at start; on a desktop that installed none, the
/// first use brings up the default stand-in, so it is there for whatever asks first.
/// </summary>
public static class JavaBridge
{
    private static readonly object Gate = new();
    private static IJavaBridge? current;

    /// <summary>Makes the stand-in when no bridge was installed: the SDK simulator of the current loop.</summary>
    public static Func<IJavaBridge>? DefaultFactory { get; set; } = WrenSdkSimulator.CreateDesktopBridge;

    public static IJavaBridge Current
    {
        get
        {
            lock (Gate)
            {
                return current ??= DefaultFactory?.Invoke()
                    ?? throw new JavaException("java.lang.UnsatisfiedLinkError", "no Java bridge on this platform");
            }
        }
    }

    public static bool IsInstalled
    {
        get
        {
            lock (Gate)
            {
                return current != null;
            }
        }
    }

    /// <summary>Replaces the bridge; the one it replaces is disposed when it can be.</summary>
    public static void Install(IJavaBridge? bridge)
    {
        IJavaBridge? old;
        lock (Gate)
        {
            old = current;
            current = bridge;
        }

        if (!ReferenceEquals(old, bridge) && old is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }
}
