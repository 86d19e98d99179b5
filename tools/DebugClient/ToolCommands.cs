/*
 * Carries out the debug tool's commands over one DebugSession and writes the outcomes to one
 * TextWriter. Commands that name an object by path first fetch a fresh hierarchy, resolve the path
 * to ids and then send the real request with them. Replies that carry an error end the command
 * with a ToolException, raised by Check or, for file blocks, by PushFile. Push and DeleteDir call
 * Identify first, so the output names the game before its files are touched. Tail differs in that
 * it listens for notifications instead of asking.
 */
using System.Globalization;
using Debugger.Script;
using Debugger.Script.Ntf;
using Debugger.Script.Req;
using Debugger.Script.Response;

namespace Moonhost.DebugClient;

/// <summary>What the tool can ask of a running game, each command printing its outcome.</summary>
public sealed class ToolCommands
{
    /// <summary>
    /// Goes with each request except the one in Identify, which uses the shorter limit below.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>A game answers who it is at once; one that does not is not one this tool knows.</summary>
    private static readonly TimeSpan HelloPatience = TimeSpan.FromSeconds(10);

    private readonly DebugSession _session;
    private readonly TextWriter _output;
    /// <summary>
    /// Stays null until a reply arrives, so an Identify whose request threw asks again next time.
    /// </summary>
    private GameInfoResp? _game;

    public ToolCommands(DebugSession session, TextWriter output)
    {
        this._session = session;
        this._output = output;
    }

    /// <summary>Which game answered: product, version, process id and data directory, asked once per session.</summary>
    public async Task<string> Identify()
    {
        _game ??= await _session.RequestAsync<GameInfoResp>(new GameInfoReq(), HelloPatience);
        Check(_game);
        return Describe(_game);
    }

    public static string Describe(GameInfoResp game) =>
        string.Create(CultureInfo.InvariantCulture, $"{game.product} {game.version} (pid {game.processId}, data directory {game.dataDir})");

    public async Task Tree()
    {
        (await Hierarchy()).Print(_output);
    }

    public async Task Show(string path)
    {
        var ids = await Resolve(path);
        var resp = await _session.RequestAsync<GameObjectResp>(new GameObjectReq { path = ids }, Patience);
        Check(resp);
        PrintObject(resp);
    }

    public async Task SetActive(string path, bool active)
    {
        var ids = await Resolve(path);
        // No component is attached and instanceID is 0, so the request carries just the new active
        // flag for the object.
        var resp = await _session.RequestAsync<ComponentChangeResp>(new ComponentChangeReq { path = ids, instanceID = 0, goActive = active }, Patience);
        Check(resp);
        // Prints the state the game reports back, not the one that was asked for.
        _output.WriteLine($"{path}: active {(resp.activeSelf ? "on" : "off")}");
    }

    /// <summary>Changes fields of one component, named by instance id or type name, and shows the result.</summary>
    public async Task Set(string path, string component, IEnumerable<string> assignments)
    {
        // The command reads the object, edits the received component record locally and sends that
        // whole record back, so fields not named in the assignments return with the values just
        // read.
        var ids = await Resolve(path);
        var current = await _session.RequestAsync<GameObjectResp>(new GameObjectReq { path = ids }, Patience);
        Check(current);
        var comps = current.comps ?? [];
        // An exact instance id wins over a type name. The type name ignores case and picks the
        // first match, so an object with two components of one type needs the id to reach the
        // second.
        var comp = comps.FirstOrDefault(c => c.instanceID.ToString(CultureInfo.InvariantCulture) == component)
            ?? comps.FirstOrDefault(c => string.Equals(HierarchyView.ShortType(c), component, StringComparison.OrdinalIgnoreCase))
            ?? throw new ToolException($"{path} has no component {component}");
        // All assignments are applied before anything is sent, so a malformed one, an unknown
        // field or a bad value stops the command with the game unchanged.
        foreach (var assignment in assignments)
        {
            // Splits at the first "=", so "text=a=b" sets text to "a=b". An index of -1 (no "=")
            // or 0 (no field name) is rejected, while "text=" passes an empty value.
            int eq = assignment.IndexOf('=');
            if (eq <= 0)
            {
                throw new ToolException($"\"{assignment}\" is not field=value");
            }

            RecordFields.Set(comp, assignment[..eq], assignment[(eq + 1)..]);
        }

        // The request also carries an active flag, so the object's current state is repeated to
        // keep it as it was.
        var resp = await _session.RequestAsync<ComponentChangeResp>(new ComponentChangeReq { path = ids, instanceID = comp.instanceID, comp = comp, goActive = current.activeSelf }, Patience);
        Check(resp);
        PrintObject(resp);
    }

    public async Task RunLua(string chunk)
    {
        var resp = await _session.RequestAsync<RunLuaResp>(new RunLuaReq { lua = chunk }, Patience);
        Check(resp);
        // A chunk that returns nothing still prints a line, so success is visible.
        _output.WriteLine(string.IsNullOrEmpty(resp.ret) ? "ok" : resp.ret);
    }

    public async Task LuaCmd(string cmd, string param)
    {
        var resp = await _session.RequestAsync<LuaCmdResp>(new LuaCmdReq { cmd = cmd, param = param }, Patience);
        Check(resp);
        // errMsg is separate from the err that Check tests: it is printed without ending the
        // command, and the strRet line follows either way.
        if (!string.IsNullOrEmpty(resp.errMsg))
        {
            _output.WriteLine("error: " + resp.errMsg);
        }

        _output.WriteLine(resp.strRet ?? string.Empty);
    }

    /// <summary>Pushes a file, or every file under a folder, to <paramref name="dest"/> under the game's data directory.</summary>
    public async Task Push(string local, string dest)
    {
        _output.WriteLine($"pushing {local} into {await Identify()}");
        if (Directory.Exists(local))
        {
            // Ordinal sorting makes the push order the same on each run, whatever the file
            // system's order or the culture.
            foreach (var file in Directory.EnumerateFiles(local, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(local, file).Replace('\\', '/');
                // With dest "lua/" and a file "ui/main.lua" below the folder, the target is
                // "lua/ui/main.lua"; an empty dest leaves "ui/main.lua".
                await PushFile(file, dest.Length == 0 ? relative : dest.TrimEnd('/') + "/" + relative);
            }

            return;
        }

        if (!File.Exists(local))
        {
            throw new ToolException($"{local}: no such file or folder");
        }

        // For a single file, dest is the full target name, not a folder to put it in.
        await PushFile(local, dest.Length == 0 ? Path.GetFileName(local) : dest);
    }

    public async Task DeleteDir(string dir)
    {
        _output.WriteLine($"deleting {dir} in {await Identify()}");

        // The game sends no answer; a hierarchy round trip shows the delete has been handled.
        await _session.SendAsync(new DeleteDirReq { dir = dir });
        await _session.RequestAsync<HierarchyResp>(new HierarchyReq(), Patience);
        // Says "asked" because no reply tells whether the delete succeeded.
        _output.WriteLine($"asked to delete {dir}");
    }

    /// <summary>Prints log and script notifications until <paramref name="stop"/> or the game goes away.</summary>
    public async Task Tail(CancellationToken stop)
    {
        void Print(Debugger.Wire.WireRecord record)
        {
            // Keeps lines whole if notifications are raised on several threads at once. Records of
            // other kinds are ignored.
            lock (_output)
            {
                switch (record)
                {
                    case LogNtf log:
                        _output.WriteLine($"[{KindName(log.typ)}] {log.str}");
                        break;
                    case LuaMsgNtf msg:
                        _output.WriteLine($"[lua {msg.msgID}] {msg.data}");
                        break;
                }
            }
        }

        _session.Notified += Print;
        try
        {
            // WhenAny completes normally even when the task that finished was cancelled or failed,
            // so stopping the tail throws nothing here.
            await Task.WhenAny(_session.Ended, Task.Delay(Timeout.Infinite, stop));
        }
        finally
        {
            // Without this the session would keep calling Print after the command has ended.
            _session.Notified -= Print;
        }
    }

    private static string KindName(int typ) => typ switch
    {
        0 => "error",
        1 => "assert",
        2 => "warning",
        3 => "log",
        4 => "exception",
        _ => typ.ToString(CultureInfo.InvariantCulture),
    };

    private static void Check(Response resp)
    {
        if (resp.err != null)
        {
            throw new ToolException(resp.err);
        }
    }

    /// <summary>
    /// Sends the file one block at a time, waiting for each reply before reading on. An error stops
    /// the push there, with earlier blocks already sent.
    /// </summary>
    private async Task PushFile(string local, string dest)
    {
        await using var file = File.OpenRead(local);
        long length = file.Length;
        // Rounds up: with a block size of 1000, 2500 bytes give (2500 + 999) / 1000 = 3 blocks. An
        // empty file gives 0, raised to 1, so one block of length 0 is still sent.
        int blocks = Math.Max(1, (int)((length + Const.FileBlockSize - 1) / Const.FileBlockSize));
        var buffer = new byte[Const.FileBlockSize];
        long sent = 0;
        for (int index = 0; index < blocks; index++)
        {
            // A plain read may return fewer bytes than asked for in mid-file; this one fills the
            // buffer unless the file ends.
            int read = await file.ReadAtLeastAsync(buffer, Const.FileBlockSize, throwOnEndOfStream: false);
            // Full blocks share the one buffer, which is refilled only after the reply has been
            // awaited. A shorter block is copied to its exact size.
            var block = read == buffer.Length ? buffer : buffer[..read];
            var resp = await _session.RequestAsync<SyncFileResp>(new SyncFileReq { index = index, block = block, blockLen = read, dest = dest }, Patience);
            if (resp.err != null)
            {
                throw new ToolException($"{dest}: {resp.err}");
            }

            sent += read;
            _output.WriteLine($"{dest}: block {index + 1}/{blocks}, {sent}/{length} bytes");
        }
    }

    private async Task<HierarchyView> Hierarchy()
    {
        var resp = await _session.RequestAsync<HierarchyResp>(new HierarchyReq { full = true }, Patience);
        Check(resp);
        return new HierarchyView(resp);
    }

    // The game looks paths up from the roots of its last hierarchy answer, so every lookup starts with a fresh one.
    private async Task<int[]> Resolve(string path) =>
        (await Hierarchy()).Resolve(path) ?? throw new ToolException($"{path}: {Err.GoNotFound}");

    private void PrintObject(GameObjectResp resp)
    {
        _output.WriteLine($"object {resp.instanceID} active {(resp.activeSelf ? "on" : "off")}");
        foreach (var comp in resp.comps ?? [])
        {
            _output.WriteLine($"  {HierarchyView.ShortType(comp)} [{comp.instanceID}]");
            // instanceID is left out because the component's heading line already shows it.
            foreach (var (name, value) in RecordFields.Describe(comp).Where(f => f.Name is not ("instanceID" or "type")))
            {
                _output.WriteLine($"    {name} = {value}");
            }
        }
    }
}
