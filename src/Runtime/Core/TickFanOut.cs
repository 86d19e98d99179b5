using FW;
using Http;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Scripting;

namespace Core;

/// <summary>
/// Who the boot component calls on each engine tick and notification, in calling order. A
/// subsystem that needs a tick adds its call at its place in <see cref="CreateDefault"/>; one
/// failing callee is reported and the others still run.
/// </summary>
internal sealed class TickFanOut
{
    public List<Action> Fixed { get; } = [];

    public List<Action> Frame { get; } = [];

    public List<Action> Late { get; } = [];

    /// <summary>Called with true when the application loses focus or is paused.</summary>
    public List<Action<bool>> Pause { get; } = [];

    public List<Action> Quit { get; } = [];

    // Calling order, with the callees that join as their subsystems arrive:
    //   fixed: XLuaMgr.FixedUpdate, DOutputer.Update, HttpRequestMgr.Update
    //   frame: XLuaMgr.Update
    //   late:  XLuaMgr.LateUpdate, ThreadMgr.FixedUpdate, NetMgr.FixedUpdate
    //   pause: XLuaMgr.OnApplicationPaused
    //   quit:  XLuaMgr.Quit, then DocDatabase.CloseAll, so the scripts' quit handler can still
    //          write to its databases (nothing else is flushed on quit)
    public static TickFanOut CreateDefault() => new()
    {
        Fixed = { XLuaMgr.FixedUpdate, DOutputer.Update, HttpRequestMgr.Update },
        Frame = { XLuaMgr.Update },
        Late = { XLuaMgr.LateUpdate, ThreadMgr.FixedUpdate, NetMgr.FixedUpdate },
        Pause = { XLuaMgr.OnApplicationPaused },
        Quit = { XLuaMgr.Quit, DocDatabase.CloseAll },
    };

    public static void Run(List<Action> callees)
    {
        for (int i = 0; i < callees.Count; i++)
        {
            try
            {
                callees[i]();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }

    public void RunPause(bool paused)
    {
        for (int i = 0; i < Pause.Count; i++)
        {
            try
            {
                Pause[i](paused);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}
