using Log;
using Moonhost.Engine;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Core;

/// <summary>
/// Keeps the game at the low frame rate while nothing moves and at the high one while anything
/// asks for it: each <see cref="High"/> is a request that a <see cref="Low"/> gives back, and
/// the engine runs at the high rate while one is outstanding. Rates go to the engine as
/// scripts give them, unchecked; both hosts treat a rate of 0 or less as their default of 60.
/// Main thread only, like every caller it has (scripts, trackers, the boot).
/// </summary>
[LuaExport]
public static class FrameRateMgr
{
    /// <summary>Frames per second when idle; never above <see cref="HighFrameRate"/>.</summary>
    public static int LowFrameRate { get; private set; } = 30;

    /// <summary>Frames per second while something asks for it.</summary>
    public static int HighFrameRate { get; private set; } = 60;

    /// <summary>Outstanding high requests.</summary>
    internal static int highCnt;

    /// <summary>The rate last handed to the engine; 0 before the first.</summary>
    internal static int oldFrameRate;

    /// <summary>
    /// Boot step "FrameRateMgr", in the start and the restart list: vertical sync off so that the
    /// engine follows the target rate, and one high request for the boot. Every run adds one, so
    /// after a restart one <see cref="Low"/> is not enough; scripts call <see cref="Reset"/>.
    /// </summary>
    [LuaExport]
    public static Task<string?>? Init()
    {
        EngineLoop.Current.Clock.VSync = false;
        High();
        return null;
    }

    [LuaExport]
    public static void High()
    {
        highCnt++;
        if (highCnt == 1)
        {
            SetTargetFrameRate(HighFrameRate);
        }
    }

    /// <summary>Gives one high request back; one more than was asked for is an error and changes nothing.</summary>
    [LuaExport]
    public static void Low()
    {
        highCnt--;
        if (highCnt == 0)
        {
            SetTargetFrameRate(LowFrameRate);
        }
        else if (highCnt < 0)
        {
            highCnt = 0;
            D.Error("FrameRateMgr improve cnt excepttion");
        }
    }

    /// <summary>Forgets every high request and goes to the low rate.</summary>
    [LuaExport]
    public static void Reset()
    {
        highCnt = 0;
        SetTargetFrameRate(LowFrameRate);
    }

    [LuaExport]
    public static int GetLowFrameRate() => LowFrameRate;

    [LuaExport]
    public static int GetHighFrameRate() => HighFrameRate;

    /// <summary>Sets the idle rate, raising the high rate to it when it was lower.</summary>
    [LuaExport]
    public static void SetLowFrameRate(int lfr)
    {
        LowFrameRate = lfr;
        if (HighFrameRate < lfr)
        {
            HighFrameRate = lfr;
        }

        adjustFrameRate();
    }

    /// <summary>Sets the active rate, lowering the idle rate to it when it was higher.</summary>
    [LuaExport]
    public static void SetHighFrameRate(int hfr)
    {
        HighFrameRate = hfr;
        if (LowFrameRate > hfr)
        {
            LowFrameRate = hfr;
        }

        adjustFrameRate();
    }

    /// <summary>Applies whichever rate the outstanding requests call for.</summary>
    [LuaExport]
    public static void adjustFrameRate() => SetTargetFrameRate(highCnt > 0 ? HighFrameRate : LowFrameRate);

    /// <summary>Hands a rate to the engine unless it is the one handed last.</summary>
    [LuaExport]
    public static void SetTargetFrameRate(int frameRate)
    {
        if (frameRate == oldFrameRate)
        {
            return;
        }

        oldFrameRate = frameRate;
        EngineLoop.Current.Clock.TargetFrameRate = frameRate;
        D.Log("FrameRateMgr target frame rate {0}", frameRate);
    }

    /// <summary>Back to the process-start state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        LowFrameRate = 30;
        HighFrameRate = 60;
        highCnt = 0;
        oldFrameRate = 0;
    }
}
