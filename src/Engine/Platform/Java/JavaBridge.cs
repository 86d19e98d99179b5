namespace Moonhost.Engine.Platform.Java;

/// <summary>
/// The process's Java bridge. A host installs one at start, or names a factory for the stand-in of
/// a desktop run; the stand-in then comes up at first use, so it is there for whatever asks first
/// and is made for the loop current at that moment.
/// </summary>
public static class JavaBridge
{
    private static readonly object Gate = new();
    private static IJavaBridge? _current;

    /// <summary>Makes the stand-in when no bridge was installed; without one, a call fails as on a platform without Java.</summary>
    public static Func<IJavaBridge>? DefaultFactory { get; set; }

    public static IJavaBridge Current
    {
        get
        {
            lock (Gate)
            {
                return _current ??= DefaultFactory?.Invoke()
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
                return _current != null;
            }
        }
    }

    /// <summary>Replaces the bridge; the one it replaces is disposed when it can be.</summary>
    public static void Install(IJavaBridge? bridge)
    {
        IJavaBridge? old;
        lock (Gate)
        {
            old = _current;
            _current = bridge;
        }

        if (!ReferenceEquals(old, bridge) && old is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }
}
