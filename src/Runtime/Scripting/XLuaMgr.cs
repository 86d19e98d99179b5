using System.Text;
using AB;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Lua;
using Proto;

namespace Scripting;

/// <summary>
/// Owns the one Lua state the game's scripts run in: creates it with the <c>CSHelper</c> table
/// and the module loader, runs the root script, binds the script's entry points and drives them
/// from the engine's ticks. Main thread only. The state is never closed; a restart drops the
/// bound functions and runs the root script again in the same state.
/// </summary>
public static class XLuaMgr
{
    public const string LuaFolder = "LuaCode/";
    public const string LuaEntry = "Root.lua";
    public const string UpdateFuncName = "Update";
    public const string LateUpdateFuncName = "LateUpdate";
    public const string FixedUpdateFuncName = "FixedUpdate";

    /// <summary>How listings of open Lua states name the game's own.</summary>
    public const string MainStateName = "main";

    private const string HelperTableName = "CSHelper";
    private const string LuaExtension = ".lua";

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    // The table is filled in this order. Held in a static field so the delegates stay rooted for
    // the life of the process.
    private static readonly (string Name, LuaRawFunction Function)[] HelperFunctions =
    [
        ("DecodeToSlua", ProtoMgr.DecodeToSlua),
        ("EncodeFromSluaRaw", ProtoMgr.EncodeFromSluaRaw),
        ("Decode", ProtoMgr.DecodeByName),
        ("Encode", ProtoMgr.EncodeByName),
        ("DLog", D.Log),
        ("DError", D.Error),
        ("DoFile", DoFile),
    ];

    private static LuaState? luaEnv;

    internal static UpdateFunc? luaUpdateFunc;
    internal static UpdateFunc? luaLateUpdateFunc;
    internal static UpdateFunc? luaFixedUpdateFunc;
    internal static Action? LuaQuitFunc;
    internal static Action<bool>? LuaPauseFunc;
    internal static Action<string>? PlayAudioFunction;
    internal static Action<SceneObject>? DestroyAudioFunction;

    /// <summary>Boot step "XLuaMgr.Init": the Lua state with our module loader.</summary>
    public static Task<string?>? Init()
    {
        InitEnv(XLuaLoader);
        return null;
    }

    /// <summary>Creates the state, installs <c>CSHelper</c>, the exported host classes and <paramref name="loader"/> ahead of Lua's own searchers.</summary>
    public static void InitEnv(LuaModuleLoader loader)
    {
        D.Log("InitEnv is 32bit:{0}", IntPtr.Size == 4);
        ScriptExports.RegisterAll();
        var env = new LuaState(name: MainStateName);
        EngineExports.Install(env);
        luaEnv = env;
        OpenHelper(env);
        env.AddSearcher(loader);
    }

    /// <summary>Sets the global <c>CSHelper</c> to a new table of the raw host functions.</summary>
    public static void OpenHelper(LuaState env)
    {
        var stack = env.Stack;
        int top = stack.Top;
        try
        {
            stack.NewTable(0, HelperFunctions.Length);
            foreach (var (name, function) in HelperFunctions)
            {
                stack.PushFunction(function);
                stack.RawSetField(-2, name);
            }

            stack.SetGlobal(HelperTableName);
        }
        finally
        {
            stack.Top = top;
        }
    }

    /// <summary>
    /// The module loader: "ui/login" and "ui/login.lua" both read LuaCode/ui/login.lua. Dots stay
    /// as they are, so "a.b" is the file a.b.lua, not a/b.lua.
    /// </summary>
    public static byte[]? XLuaLoader(string filepath)
    {
        string name = filepath.EndsWith(LuaExtension, StringComparison.Ordinal) ? filepath : filepath + LuaExtension;
        var bytes = ABUtil.LoadBytes(LuaFolder + name);

        // Lua's compiler does not skip a byte-order mark, and some editors write one.
        return bytes != null && bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;
    }

    /// <summary>
    /// <c>CSHelper.DoFile(path)</c>: loads the script through <see cref="XLuaLoader"/>, runs it and
    /// returns its first result. Works on any state made by the binding layer, not only ours.
    /// </summary>
    public static int DoFile(IntPtr L)
    {
        var stack = new LuaStack(L);
        string path;
        byte[]? bytes;
        try
        {
            path = stack.ToText(-1) ?? "";
            bytes = XLuaLoader(path);
        }
        catch (Exception e)
        {
            return stack.ReturnError(e.ToString());
        }

        return RunFile(L, path, bytes);
    }

    /// <summary>
    /// The second half of <see cref="DoFile"/>, for a raw function on any thread that has the
    /// script's bytes already: compiles and runs them protected, leaving the first result, or
    /// returns the error marker ("load Failed:" + path when there are no bytes).
    /// </summary>
    internal static int RunFile(IntPtr L, string path, byte[]? bytes)
    {
        var stack = new LuaStack(L);
        try
        {
            if (bytes == null)
            {
                return stack.ReturnError("load Failed:" + path);
            }

            if (!LuaState.TryLoadOnto(L, bytes, path, out string compileError))
            {
                return stack.ReturnError(compileError);
            }

            var state = LuaState.FromPointer(L) ?? throw new InvalidOperationException("CSHelper.DoFile needs a state made by the binding layer");
            try
            {
                state.ProtectedCall(L, 0, 1);
            }
            catch (LuaException e)
            {
                return stack.ReturnError(e.Message);
            }

            return 1;
        }
        catch (Exception e)
        {
            return stack.ReturnError(e.ToString());
        }
    }

    /// <summary>Boot step "XLuaMgr.RunRequire": runs the root script; its Lua error ends the boot.</summary>
    public static Task<string?>? RunRequire()
    {
        RequireEnv().DoString("CSHelper.DoFile('" + LuaEntry + "')", "chunk");
        return null;
    }

    /// <summary>Boot step "XLuaMgr.RunMain": binds the entry points the scripts define and calls "Main".</summary>
    public static Task<string?>? RunMain()
    {
        var env = RequireEnv();
        luaFixedUpdateFunc = env.GetDelegate<UpdateFunc>(FixedUpdateFuncName);
        luaUpdateFunc = env.GetDelegate<UpdateFunc>(UpdateFuncName);
        luaLateUpdateFunc = env.GetDelegate<UpdateFunc>(LateUpdateFuncName);
        LuaQuitFunc = env.GetDelegate<Action>("ApplicationQuit");
        LuaPauseFunc = env.GetDelegate<Action<bool>>("ApplicationPause");
        var main = env.GetDelegate<Action>("Main")
            ?? throw new InvalidOperationException("the root script defines no global function \"Main\"");
        main();
        return null;
    }

    /// <summary>Restart step "XLuaMgr.UnInit": forgets the bound functions; the state and its modules stay.</summary>
    public static Task<string?>? UnInit()
    {
        luaUpdateFunc = null;
        luaLateUpdateFunc = null;
        luaFixedUpdateFunc = null;
        LuaQuitFunc = null;
        LuaPauseFunc = null;
        PlayAudioFunction = null;
        DestroyAudioFunction = null;
        return null;
    }

    // A script error in a tick is reported and the next tick runs as usual. The calls are written
    // out rather than shared through a lambda so that a tick allocates nothing.

    /// <summary>Frame tick: Lua "Update", then the release of references host code dropped.</summary>
    public static void Update()
    {
        var update = luaUpdateFunc;
        if (update != null)
        {
            try
            {
                update(ElapsedMilliseconds(EngineLoop.Current.Clock.DeltaTime));
            }
            catch (Exception e)
            {
                Report(e);
            }
        }

        luaEnv?.Tick();
    }

    public static void LateUpdate()
    {
        var lateUpdate = luaLateUpdateFunc;
        if (lateUpdate == null)
        {
            return;
        }

        try
        {
            lateUpdate(ElapsedMilliseconds(EngineLoop.Current.Clock.DeltaTime));
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public static void FixedUpdate()
    {
        var fixedUpdate = luaFixedUpdateFunc;
        if (fixedUpdate == null)
        {
            return;
        }

        try
        {
            fixedUpdate(ElapsedMilliseconds(EngineLoop.Current.Clock.FixedDeltaTime));
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public static void Quit()
    {
        try
        {
            LuaQuitFunc?.Invoke();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    public static void OnApplicationPaused(bool paused)
    {
        try
        {
            LuaPauseFunc?.Invoke(paused);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>The traceback of <paramref name="L"/> (the main thread when absent); empty without a state.</summary>
    public static string TraceBack(IntPtr L = default) => luaEnv?.Traceback(L) ?? string.Empty;

    public static LuaState? GetEnv() => luaEnv;

    /// <summary>The global function <paramref name="functionName"/> as a <typeparamref name="T"/>; null without a state or such a function.</summary>
    public static T? GetLuaFunction<T>(string functionName) where T : Delegate => luaEnv?.GetDelegate<T>(functionName);

    /// <summary>Asks the scripts' "AudioMgr.PlaySound" to play a sound; nothing while the scripts have none.</summary>
    public static void PlayAudio(string audioPath)
    {
        var env = luaEnv;
        if (env == null)
        {
            return;
        }

        // A miss is not kept: the audio module may be loaded later than the first sound is asked for.
        PlayAudioFunction ??= env.GetDelegate<Action<string>>("AudioMgr.PlaySound");
        PlayAudioFunction?.Invoke(audioPath);
    }

    public static void DestroyAudio(SceneObject gameObject)
    {
        var env = luaEnv;
        if (env == null)
        {
            return;
        }

        DestroyAudioFunction ??= env.GetDelegate<Action<SceneObject>>("AudioMgr.DestroyAudio");
        DestroyAudioFunction?.Invoke(gameObject);
    }

    /// <summary>Seconds as the tick functions get them: single precision, times 1000, truncated.</summary>
    internal static long ElapsedMilliseconds(float seconds) => (long)(float)(seconds * 1000f);

    /// <summary>Closes the state and forgets everything; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        UnInit();
        luaEnv?.Dispose();
        luaEnv = null;
    }

    private static LuaState RequireEnv() =>
        luaEnv ?? throw new InvalidOperationException("the Lua state does not exist yet (XLuaMgr.Init has not run)");

    /// <summary>Reports a failed script call as an exception, with the Lua stack where it was raised.</summary>
    private static void Report(Exception e)
    {
        if (e is LuaException lua && lua.LuaTraceback.Length > 0)
        {
            var text = new StringBuilder(typeof(LuaException).FullName).Append(": ").Append(lua.Message)
                .Append('\n').Append(lua.LuaTraceback).ToString();
            EngineConsole.Log(LogKind.Exception, text, lua.StackTrace ?? string.Empty);
            return;
        }

        EngineConsole.LogException(e);
    }
}
