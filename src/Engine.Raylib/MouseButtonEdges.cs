using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib;

/// <summary>
/// Every press and release of the mouse buttons as the window system delivers them. Raylib
/// keeps only each button's state at the frame's one input poll, so a press and its release
/// that arrive between two polls (a quick click, a touchpad tap) leave no trace in it. Here
/// raylib's own button callback is wrapped: each edge is queued with the pointer position,
/// then raylib's callback runs as before.
/// </summary>
internal static unsafe class MouseButtonEdges
{
    private const int Press = 1;
    private const int MaxQueued = 256;

    private static readonly Queue<Edge> Queued = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;
    private static bool _installed;

    /// <summary>Whether edges are being seen; when false, only raylib's per-frame state is there.</summary>
    public static bool IsInstalled => _installed;

    /// <summary>Wraps the open window's button callback. False when the window system's function cannot be reached here.</summary>
    public static bool Install()
    {
        if (_installed)
        {
            return true;
        }

        var window = (IntPtr)RL.GetWindowHandle();
        if (window == IntPtr.Zero || !NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
        {
            return false;
        }

        var setCallback = NativeSymbolTable.Find(exported, "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (setCallback == IntPtr.Zero)
        {
            return false;
        }

        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setCallback;
        var previous = set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        _installed = true;
        lock (Queued)
        {
            Queued.Clear();
        }

        return true;
    }

    /// <summary>Forgets the wrapped callback once the window is closed (the next window gets a callback of its own).</summary>
    public static void Uninstall()
    {
        _installed = false;
        _raylibCallback = null;
        lock (Queued)
        {
            Queued.Clear();
        }
    }

    /// <summary>Takes the oldest edge not yet handed out.</summary>
    public static bool TryTake(out Edge edge)
    {
        lock (Queued)
        {
            return Queued.TryDequeue(out edge);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (_raylibCallback != null)
            {
                _raylibCallback(window, button, action, mods);
            }

            var position = RL.GetMousePosition();
            lock (Queued)
            {
                // A frame loop that stalls must not let a stuck button grow this without bound.
                if (Queued.Count < MaxQueued)
                {
                    Queued.Enqueue(new Edge((MouseButton)button, action == Press, position.X, position.Y));
                }
            }
        }
        catch (Exception e)
        {
            // Nothing may unwind into the window system's C frames.
            Console.Error.WriteLine("mouse button callback failed: " + e.Message);
        }
    }

    /// <summary>One press (<see cref="Down"/>) or release, where the pointer was, in window pixels from the top left.</summary>
    public readonly record struct Edge(MouseButton Button, bool Down, float X, float Y);
}
