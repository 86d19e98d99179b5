using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Export;
using Moonhost.Lua.Native;

namespace Moonhost.Lua;

/// <summary>
/// One Lua 5.4 state with the binding installed: standard libraries, text chunks only, empty
/// package paths, host module searchers ahead of the others, the CS table of exported host
/// types, and the deferred release of references that host code dropped. A state belongs to the
/// thread that uses it; several states may live side by side on different threads. Once closed,
/// the state and every reference into it throw <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly byte[] TextMode = "t\0"u8.ToArray();

    private readonly ReleaseQueue _releases = new();
    private readonly IntPtr _mainThread;
    private GCHandle _self;
    private int _searcherCount;
    private volatile bool _closed;

    /// <param name="luaErrorWrappers">
    /// Raise host errors through Lua wrapper functions even where the native error trampoline
    /// exists (slower; the portable form).
    /// </param>
    /// <param name="name">how listings of open states name this one ("main", "fight #2"); null gives "state #N"</param>
    /// <param name="hostTypes">
    /// Install the <c>CS</c> root of exported host types. A state for code that runs on another
    /// thread goes without it, since most host classes belong to the main thread.
    /// </param>
    public LuaState(bool luaErrorWrappers = false, string? name = null, bool hostTypes = true)
    {
        RaisesNatively = !luaErrorWrappers && HostCallables.HasTrampoline && RawFunctions.HasTrampoline;
        LuaLibrary.EnsureLoaded();
        _ = CallFrame.Enabled; // probed before any state of ours runs
        var L = LuaNative.luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("Lua could not create a state.");
        _mainThread = L;
        Name = name ?? StateRegistry.NextDefaultName();
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        *LuaNative.extraspace(L) = GCHandle.ToIntPtr(_self);
        LuaNative.luaL_openlibs(L);
        Objects = new HostObjects();
        Types = new TypeTables(this);
        RunPrelude(L);
        CreateObjectCache(L);
        if (hostTypes) Types.InstallRoot(L);
        StateRegistry.Add(this);
    }

    /// <summary>The main thread's lua_State.</summary>
    /// <exception cref="ObjectDisposedException">the state is closed</exception>
    public IntPtr MainThread => _closed ? throw Closed() : _mainThread;

    /// <summary>The main thread's stack, for host code that builds values directly.</summary>
    public LuaStack Stack => new(MainThread);

    public bool IsClosed => _closed;

    /// <summary>True when host functions raise through the native trampoline rather than Lua wrappers.</summary>
    public bool RaisesNatively { get; }

    /// <summary>
    /// True when host calls read number and boolean arguments, and push number results, on the
    /// Lua stack directly instead of through the Lua API (the library's layout passed a check).
    /// </summary>
    public static bool UsesDirectFrameAccess => CallFrame.Enabled;

    internal StateRefs Refs { get; } = new();

    internal HostObjects Objects { get; }

    internal TypeTables Types { get; }

    /// <summary>References waiting for the next <see cref="Tick"/>.</summary>
    public int PendingReleases => _releases.Count;

    /// <summary>The state a thread belongs to, or null when it was not made here.</summary>
    public static LuaState? FromPointer(IntPtr L)
    {
        if (L == IntPtr.Zero) return null;
        var handle = *LuaNative.extraspace(L);
        if (handle == IntPtr.Zero) return null;
        return GCHandle.FromIntPtr(handle).Target as LuaState;
    }

    // ---- chunks

    /// <summary>Compiles text as a chunk and pushes the function; a syntax error throws.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> text, string chunkName,
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var L = MainThread;
        int top = LuaNative.lua_gettop(L);
        LoadOnto(L, text, chunkName);
        try
        {
            return new LuaFunction(L, -1, LuaReferenceKind.Function, ReferenceOrigin.Caller(caller, file, line));
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Runs text as a chunk and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk",
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var L = MainThread;
        int top = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Refs.Handler);
        LoadOnto(L, Encoding.UTF8.GetBytes(code), chunkName);
        if (LuaNative.pcall(L, 0, LuaNative.MultiReturn, top + 1) != LuaNative.Ok) ThrowError(L, top);
        int n = LuaNative.lua_gettop(L) - top - 1;
        var results = new object?[n];
        var origin = ReferenceOrigin.Caller(caller, file, line);
        for (int i = 0; i < n; i++) results[i] = LuaValues.ReadAny(L, top + 2 + i, origin);
        LuaNative.lua_settop(L, top);
        return results;
    }

    /// <summary>Compiles a text chunk (binary chunks are refused) onto <paramref name="L"/>; throws on a syntax error with the stack unchanged.</summary>
    public static void LoadOnto(IntPtr L, ReadOnlySpan<byte> text, string chunkName)
    {
        if (!TryLoadOnto(L, text, chunkName, out var error)) throw new LuaException(error, "");
    }

    /// <summary>Compiles a text chunk onto <paramref name="L"/>; on failure pushes nothing and gives the compiler's message.</summary>
    public static bool TryLoadOnto(IntPtr L, ReadOnlySpan<byte> text, string chunkName, out string error)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* p = text)
        fixed (byte* n = name)
        fixed (byte* m = TextMode)
            status = LuaNative.luaL_loadbufferx(L, p == null ? n : p, (nuint)text.Length, n, m);
        if (status == LuaNative.Ok)
        {
            error = "";
            return true;
        }
        error = new LuaStack(L).ToText(-1) ?? "cannot load chunk";
        LuaNative.pop(L, 1);
        return false;
    }

    // ---- protected calls

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments on <paramref name="L"/>,
    /// protected with the traceback handler; results replace them. A Lua error throws
    /// <see cref="LuaException"/> with the stack restored to below the function.
    /// </summary>
    public void ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        int functionIndex = LuaNative.lua_gettop(L) - nargs;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Refs.Handler);
        LuaNative.insert(L, functionIndex);
        int status = LuaNative.pcall(L, nargs, nresults, functionIndex);
        if (status != LuaNative.Ok) ThrowError(L, functionIndex - 1);
        LuaNative.remove(L, functionIndex);
    }

    internal void ThrowError(IntPtr L, int top)
    {
        var stack = new LuaStack(L);
        string message = stack.ErrorText(-1);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Refs.TracebackBox);
        LuaNative.lua_rawgeti(L, -1, 1);
        string traceback = stack.ToText(-1) ?? "";
        LuaNative.pop(L, 1);
        LuaNative.lua_pushnil(L);
        LuaNative.lua_rawseti(L, -2, 1);
        LuaNative.lua_settop(L, top);
        throw new LuaException(message, traceback);
    }

    // ---- globals and functions

    public object? GetGlobal(string name,
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var L = MainThread;
        int top = LuaNative.lua_gettop(L);
        new LuaStack(L).GetGlobal(name);
        var value = LuaValues.ReadAny(L, -1, ReferenceOrigin.Caller(caller, file, line));
        LuaNative.lua_settop(L, top);
        return value;
    }

    public void SetGlobal(string name, object? value)
    {
        var L = MainThread;
        LuaValues.PushAny(L, value);
        new LuaStack(L).SetGlobal(name);
    }

    /// <summary>The function at a dotted path of globals ("AudioMgr.PlaySound"), read raw; null when absent.</summary>
    public LuaFunction? GetFunction(string path,
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var L = MainThread;
        int top = LuaNative.lua_gettop(L);
        var stack = new LuaStack(L);
        try
        {
            stack.PushGlobalTable();
            foreach (var part in path.Split('.'))
            {
                if (stack.Type(-1) != LuaType.Table) return null;
                stack.RawGetField(-1, part);
                stack.Remove(-2);
            }
            return stack.Type(-1) == LuaType.Function
                ? new LuaFunction(L, -1, LuaReferenceKind.Function, ReferenceOrigin.Caller(caller, file, line))
                : null;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>The global function <paramref name="path"/> as a host delegate; null when absent.</summary>
    public T? GetDelegate<T>(string path,
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) where T : Delegate =>
        GetFunction(path, caller, file, line)?.ToDelegate<T>();

    /// <summary>A new empty table.</summary>
    public LuaTable CreateTable(int arrayCount = 0, int recordCount = 0,
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var L = MainThread;
        LuaNative.lua_createtable(L, arrayCount, recordCount);
        var table = new LuaTable(L, -1, ReferenceOrigin.Caller(caller, file, line));
        LuaNative.pop(L, 1);
        return table;
    }

    /// <summary>
    /// The member maps (<c>methods</c>, <c>getters</c>, <c>setters</c>) objects of
    /// <paramref name="runtimeType"/> use in this state, made now if none has reached Lua yet.
    /// Entries put there are found like exported members, at the same cost.
    /// </summary>
    public LuaTable MemberMaps(Type runtimeType,
        [CallerMemberName] string caller = "", [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        var L = MainThread;
        Types.PushMemberMaps(L, runtimeType);
        var table = new LuaTable(L, -1, ReferenceOrigin.Caller(caller, file, line));
        LuaNative.pop(L, 1);
        return table;
    }

    /// <summary>Sets the global <paramref name="name"/> to a raw function.</summary>
    public void RegisterFunction(string name, LuaRawFunction function)
    {
        var stack = Stack;
        stack.PushFunction(function);
        stack.SetGlobal(name);
    }

    /// <summary>Sets <paramref name="table"/>[<paramref name="key"/>] to a raw function (raw set).</summary>
    public void RegisterFunction(LuaTable table, string key, LuaRawFunction function)
    {
        var L = MainThread;
        table.Push(L);
        new LuaStack(L).PushFunction(function);
        new LuaStack(L).RawSetField(-2, key);
        LuaNative.pop(L, 1);
    }

    /// <summary>
    /// Adds a module searcher ahead of Lua's own: <c>require(name)</c> asks it first and compiles
    /// what it returns as a text chunk named after the module.
    /// </summary>
    public void AddSearcher(LuaModuleLoader loader)
    {
        var L = MainThread;
        int top = LuaNative.lua_gettop(L);
        var stack = new LuaStack(L);
        LuaRawFunction searcher = Lk => Search(Lk, loader);
        stack.GetGlobal("package");
        stack.RawGetField(-1, "searchers");
        int position = ++_searcherCount;
        long n = stack.RawLength(-1);
        for (long i = n; i >= position; i--)
        {
            stack.RawGetInteger(-1, i);
            stack.RawSetInteger(-2, i + 1);
        }
        stack.PushFunction(searcher);
        stack.RawSetInteger(-2, position);
        LuaNative.lua_settop(L, top);
    }

    private static int Search(IntPtr L, LuaModuleLoader loader)
    {
        var stack = new LuaStack(L);
        var name = stack.ToText(1) ?? "";
        var bytes = loader(name);
        if (bytes is null)
        {
            stack.PushString("\n\tno host module '" + name + "'");
            return 1;
        }
        if (!TryLoadOnto(L, bytes, name, out var error))
            return stack.ReturnError("error loading module '" + name + "':\n\t" + error);
        stack.PushString(name);
        return 2;
    }

    // ---- tracebacks

    /// <summary>
    /// The traceback of <paramref name="L"/> (the main thread when zero) from level 0, or empty
    /// text when <paramref name="L"/> is not a thread of this state.
    /// </summary>
    public string Traceback(IntPtr L = default)
    {
        if (_closed) return "";
        if (L == IntPtr.Zero) L = _mainThread;
        if (FromPointer(L) != this) return "";
        var main = _mainThread;
        int top = LuaNative.lua_gettop(main);
        LuaNative.luaL_traceback(main, L, (byte*)null, 0);
        var text = new LuaStack(main).ToText(-1) ?? "";
        LuaNative.lua_settop(main, top);
        return text;
    }

    // ---- references

    internal void DeferRelease(int reference)
    {
        if (!_closed) _releases.Enqueue(reference);
    }

    /// <summary>Queues a raw registry reference for release at the next tick (safe from any thread).</summary>
    public void ReleaseLater(int reference) => DeferRelease(reference);

    /// <summary>
    /// The frame-tick housekeeping: frees the references host code dropped (returns how many) and
    /// lets go of some host objects whose userdata Lua has collected.
    /// </summary>
    public int Tick()
    {
        if (_closed) return 0;
        Objects.SweepSome(_mainThread, Refs.ObjectCache);
        return _releases.Drain(Stack);
    }

    /// <summary>Registry slots in use by references (our own fixed ones included); for leak checks.</summary>
    public int CountRegistryReferences()
    {
        var L = MainThread;
        int top = LuaNative.lua_gettop(L);
        int count = 0;
        LuaNative.lua_checkstack(L, 4);
        LuaNative.lua_pushvalue(L, LuaNative.RegistryIndex);
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, -2) != 0)
        {
            // Free slots of luaL_ref hold the integer link of the free list.
            if (LuaNative.lua_isinteger(L, -2) != 0 && LuaNative.lua_tointegerx(L, -2, null) > 3 && LuaNative.lua_type(L, -1) != (int)LuaType.Number)
                count++;
            LuaNative.pop(L, 1);
        }
        LuaNative.lua_settop(L, top);
        return count;
    }

    /// <summary>Host objects this state still holds for Lua.</summary>
    public int HostObjectCount => Objects.Count;

    /// <summary>Runs a full Lua collection (finalizers included) and lets go of every host object Lua no longer holds.</summary>
    public void CollectGarbage()
    {
        LuaNative.lua_gc(MainThread, 2, 0);
        Objects.SweepAll(MainThread, Refs.ObjectCache);
    }

    // ---- setup

    private void RunPrelude(IntPtr L)
    {
        LoadOnto(L, Encoding.UTF8.GetBytes(LuaPrelude.Source), "=moonhost");
        LuaNative.lua_pushlightuserdata(L, LuaStack.ErrorMarker);
        if (LuaNative.pcall(L, 1, 1, 0) != LuaNative.Ok)
            throw new InvalidOperationException("Lua prelude failed: " + new LuaStack(L).ToText(-1));
        var stack = new LuaStack(L);
        Refs.Wrap0 = RefField(stack, "wrap0");
        Refs.Wrap1 = RefField(stack, "wrap1");
        Refs.WrapN = RefField(stack, "wrapN");
        Refs.Index = RefField(stack, "index");
        Refs.Handler = RefField(stack, "handler");
        Refs.TracebackBox = RefField(stack, "box");
        Refs.MakeIndex = RefField(stack, "makeindex");
        Refs.MakeNewIndex = RefField(stack, "makenewindex");
        Refs.Source = RefField(stack, "source");
        LuaNative.pop(L, 1);
    }

    private static int RefField(LuaStack stack, string name)
    {
        stack.RawGetField(-1, name);
        return stack.Ref();
    }

    private void CreateObjectCache(IntPtr L)
    {
        var stack = new LuaStack(L);
        stack.NewTable();
        stack.NewTable(0, 1);
        stack.PushString("v");
        stack.RawSetField(-2, "__mode");
        LuaNative.lua_setmetatable(L, -2);
        Refs.ObjectCache = stack.Ref();
    }

    /// <summary>
    /// Closes the state: every finalizer runs, queued releases are dropped, never applied. Host
    /// references still live are released with it (and listed in a warning, as leaks of their
    /// makers); any later use of them throws <see cref="ObjectDisposedException"/>.
    /// </summary>
    public void Dispose()
    {
        if (_closed) return;
        ReleaseLiveReferences();
        _releases.Discard();
        StateRegistry.Remove(this);
        LuaNative.lua_close(_mainThread);
        _closed = true;
        _releases.Discard();
        _self.Free();
    }

    internal ObjectDisposedException Closed() => new(nameof(LuaState), $"The Lua state \"{Name}\" is closed.");
}
