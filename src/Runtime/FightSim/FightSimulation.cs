using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using FW;
using Log;
using Moonhost.Lua;

namespace FightSimulation;

/// <summary>
/// One run of the battle scripts in a state of their own, stepped on a worker thread while the
/// game's scripts run on. The state has only the six host functions and no way back into the
/// game's state: what a run produces leaves by log lines and <c>HttpSend</c>. It is used by one
/// thread at a time: the caller of <see cref="Start"/> while it initialises there, then the worker.
/// </summary>
public sealed partial class FightSimulation
{
    private const string InitCode = "TAMDoFile('Simulation/main'); TAMDoFile('SimulationClient/Main')";
    private const string ErrorHandlerName = "errorHandle";
    private const string StateClosed = "the simulation's Lua state is closed";
    private const int LuaMultiReturn = -1;

    private static int runs;

    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The run's own state; none once closed.</summary>
    public LuaState? L;

    /// <summary>Set by the main thread to stop, read by the worker after each step.</summary>
    public volatile bool exit;

    /// <summary>Completes when the run has closed its state, however it ended.</summary>
    internal Task Ended => ended.Task;

    /// <summary>The name its state is listed under: "fight #2" for the second run of the process.</summary>
    internal string Name { get; } = "fight #" + Interlocked.Increment(ref runs).ToString(CultureInfo.InvariantCulture);

    public void Start(string param)
    {
        OpenLuaState();
        StartSimulationClient(param);
        D.Log("FightSimulation.Start");
    }

    public void Stop()
    {
        exit = true;
        D.Log("FightSimulation.Stop");
    }

    /// <summary>
    /// True once stopped or once the scripts say they are done ("1"). A failing
    /// <c>SimulationClientIsExited</c> ends the run too, with its error logged: it would fail
    /// the same way after every step for ever.
    /// </summary>
    public bool IsExited()
    {
        if (exit)
        {
            return true;
        }

        string err = CallFunc("SimulationClientIsExited", "", out string? retStr);
        if (err.Length > 0)
        {
            D.Error(err);
            return true;
        }

        return retStr == "1";
    }

    /// <summary>A state with the standard libraries and the six host functions, and no host types.</summary>
    public void OpenLuaState()
    {
        var state = new LuaState(name: Name, hostTypes: false);
        var stack = state.Stack;
        foreach (var (name, function) in FightSimLuaHelper.Globals)
        {
            stack.PushFunction(function);
            stack.SetGlobal(name);
        }

        L = state;
        D.Log(string.Format(CultureInfo.InvariantCulture, "lua state: {0:f2}M", state.MemoryInUse / 1048576.0));
    }

    /// <summary>
    /// With "requireInBack": true in the parameter the scripts load on the worker, their bytes
    /// read on the main thread one per late tick; otherwise they load here first, and a failure
    /// ends the run before any thread is opened.
    /// </summary>
    public void StartSimulationClient(string param)
    {
        bool needInit = RequireInBack().IsMatch(param);
        if (!needInit && !InitLuaData(param))
        {
            return;
        }

        if (ThreadMgr.OpenThread(() => SimulationMain(param, needInit), true) == 0)
        {
            // Nothing will ever step or close it.
            End();
        }
    }

    public bool InitLuaData(string param)
    {
        string err = DoString(InitCode, "");
        if (err.Length == 0)
        {
            err = CallFunc("SetSimulationClientParam", param, out _);
            if (err.Length == 0)
            {
                return true;
            }
        }
        else
        {
            err = "Init Failed:" + err;
        }

        D.Error(err);
        End();
        return false;
    }

    /// <summary>The worker: initialise when asked to, then step until the run is stopped or done.</summary>
    public void SimulationMain(string param, bool needInit)
    {
        try
        {
            if (needInit && !InitLuaData(param))
            {
                return;
            }

            do
            {
                string err = CallFunc("SimulationClientUpdate", "", out _);
                if (err.Length > 0)
                {
                    D.Error(err);
                    break;
                }

                // The state's housekeeping belongs to the thread that runs it.
                L?.Tick();
            }
            while (!IsExited());

            CloseLuaState();
            D.Log("FightSimulation.SimulationMain done");
        }
        finally
        {
            End();
        }
    }

    /// <summary>
    /// Runs <paramref name="code"/> as a chunk, with no message handler: the empty text, or the
    /// error value as text.
    /// </summary>
    public string DoString(string code, string chunkName)
    {
        if (L is not { } state)
        {
            return StateClosed;
        }

        var stack = state.Stack;
        using var kept = new KeptTop(stack);
        if (!LuaState.TryLoadOnto(stack.Handle, Encoding.UTF8.GetBytes(code), chunkName, out string error))
        {
            return error;
        }

        return stack.ProtectedCall(0, LuaMultiReturn, 0) == LuaCallStatus.Ok ? "" : stack.ErrorText(-1);
    }

    /// <summary>
    /// Calls the global <paramref name="funcName"/> with <paramref name="param"/> under the
    /// scripts' <c>errorHandle</c>: the empty text with the result as text (null when it is no
    /// string or number), or the error value as text.
    /// </summary>
    public string CallFunc(string funcName, string param, out string? retStr)
    {
        retStr = null;
        if (L is not { } state)
        {
            return StateClosed;
        }

        var stack = state.Stack;
        using var kept = new KeptTop(stack);
        if (!stack.CheckStack(3))
        {
            return "Lua stack overflow calling " + funcName;
        }

        bool handled = stack.GetGlobal(ErrorHandlerName) == LuaType.Function;
        stack.GetGlobal(funcName);
        stack.PushString(param);
        if (stack.ProtectedCall(1, 1, handled ? kept.Top + 1 : 0) != LuaCallStatus.Ok)
        {
            string error = stack.ErrorText(-1);

            // With no handler Lua would only say "error in error handling"; the real error is worth more.
            return handled ? error : $"{error} (in {funcName}; the scripts define no {ErrorHandlerName})";
        }

        retStr = stack.ToText(-1);
        return "";
    }

    public void CloseLuaState()
    {
        var state = L;
        L = null;
        state?.Dispose();
    }

    private void End()
    {
        CloseLuaState();
        exit = true;
        ended.TrySetResult();
    }

    /// <summary>Puts the stack back to its height at the start of a call into the state, however the call ends.</summary>
    private readonly struct KeptTop(LuaStack stack) : IDisposable
    {
        public int Top { get; } = stack.Top;

        public void Dispose() => stack.Top = Top;
    }

    [GeneratedRegex("\"requireInBack\"\\s*:\\s*true")]
    private static partial Regex RequireInBack();
}
