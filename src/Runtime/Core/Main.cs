using AB;
using FW;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Scripting;

namespace Core;

/// <summary>
/// The component through which the engine hands control to the runtime: it runs the boot steps,
/// fans the engine's ticks out to the subsystems and forwards focus, pause and quit. It lives on
/// an object of the first scene for the whole run.
/// </summary>
public sealed class Main : Behaviour
{
    public static readonly List<Initiator> mInitiators =
    [
        new("D", D.Init),
        new("FrameRateMgr", FrameRateMgr.Init),
        new("ABMgr", ABMgr.Init),
        new("StartUI", ABMgr.InitStartUI),
        new("BytesCacheMgr", BytesCacheMgr.Init),
        new("XLuaMgr.Init", XLuaMgr.Init),
        new("XLuaMgr.RunRequire", XLuaMgr.RunRequire),
        new("XLuaMgr.RunMain", XLuaMgr.RunMain),
    ];

    // The logger hooks and the Lua state survive a restart, so there is no "D" and no
    // "XLuaMgr.Init" here.
    public static readonly List<Initiator> mRestartInitiators =
    [
        new("XLuaMgr.UnInit", XLuaMgr.UnInit),
        new("BytesCacheMgr.UnInit", BytesCacheMgr.UnInit),
        new("FrameRateMgr", FrameRateMgr.Init),
        new("ABMgr", ABMgr.Init),
        new("StartUI", ABMgr.InitStartUI),
        new("BytesCacheMgr", BytesCacheMgr.Init),
        new("XLuaMgr.RunRequire", XLuaMgr.RunRequire),
        new("XLuaMgr.RunMain", XLuaMgr.RunMain),
    ];

    private static int runningRoutines;
    private static bool restartPending;

    internal static TickFanOut Ticks { get; set; } = TickFanOut.CreateDefault();

    /// <summary>
    /// Asks for the restart list to run. It starts at the next frame tick, so it never runs under
    /// the stack of the script that asked for it; a request while a routine runs is refused.
    /// </summary>
    public static void ReStart()
    {
        if (runningRoutines > 0 || restartPending)
        {
            D.Warning("ReStart ignored: a start-up routine is still running");
            return;
        }

        restartPending = true;
    }

    /// <summary>
    /// Runs one list of boot steps in order until one fails or the step limit is reached. Failures
    /// are logged; the task always completes successfully.
    /// </summary>
    public static async Task StartInit(IReadOnlyList<Initiator> initiators)
    {
        runningRoutines++;
        using var watch = BootReport.Begin();
        string step = StepLimit.FileName;
        try
        {
            int limit = StepLimit.Read(EngineLoop.Current.AppInfo.DataDirectory);
            int count = 0;
            foreach (var entry in initiators)
            {
                if (count >= limit)
                {
                    break;
                }

                count++;
                step = entry.Name;
                float start = RealtimeSinceStartup;
                var task = entry.Func();
                if (task != null)
                {
                    string? result = await task;
                    if (!string.IsNullOrEmpty(result))
                    {
                        var failure = watch.Failure(entry.Name, result);
                        D.Error("Init error: {0} {1}", entry.Name, result);
                        BootReport.RoutineWatch.Report(failure);
                        return;
                    }
                }

                D.Log("Init:{0} cost {1}", entry.Name, RealtimeSinceStartup - start);
                watch.Succeeded(entry.Name);
            }
        }
        catch (Exception e)
        {
            var failure = watch.Failure(step, string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message);
            D.Error(e);
            BootReport.RoutineWatch.Report(failure);
        }
        finally
        {
            runningRoutines--;
        }
    }

    /// <summary>Back to the process-start state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        runningRoutines = 0;
        restartPending = false;
        Script.EnhancedScroll.ScrollSettingConfig.DragThreshold = 2;
        UIInputSettings.DragThreshold = 2;
        Ticks = TickFanOut.CreateDefault();
        BootReport.ResetForTests();
    }

    protected override void Awake()
    {
        Wiring.Connect();
        SceneObject.DontDestroyOnLoad();
        ThreadMgr.BindMainThread();
        BootWarmUp.Start();
    }

    protected override void Start() => _ = Boot();

    protected override void Update()
    {
        if (restartPending)
        {
            restartPending = false;
            _ = StartInit(mRestartInitiators);
        }

        TickFanOut.Run(Ticks.Frame);
    }

    protected override void LateUpdate() => TickFanOut.Run(Ticks.Late);

    protected override void FixedUpdate() => TickFanOut.Run(Ticks.Fixed);

    protected override void OnApplicationFocus(bool hasFocus) => Ticks.RunPause(!hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => Ticks.RunPause(pauseStatus);

    protected override void OnApplicationQuit() => TickFanOut.Run(Ticks.Quit);

    private static float RealtimeSinceStartup => EngineLoop.Current.Clock.RealtimeSinceStartup;

    private static async Task Boot()
    {
        await StartInit(mInitiators);

        // Whatever the outcome, so that scrolling works on whatever screen the boot left up.
        UIInputSettings.DragThreshold = Script.EnhancedScroll.ScrollSettingConfig.DragThreshold;
    }
}
