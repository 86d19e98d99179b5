using System.Text;
using KeraLua;
using Proto;

namespace Moonhost.Runtime.Tests.Proto;

/// <summary>The schema registries and the log sink are process-wide, so these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProtoCollection
{
    public const string Name = "Proto registries";
}

/// <summary>Schema files in a temp folder, loaded the way the net manager does, and the log lines they produce.</summary>
internal sealed class ProtoTestKit : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("moonhost-proto-").FullName;

    public List<(ProtoLog.Kind Kind, string Text)> Lines { get; } = [];

    public ProtoTestKit() => ProtoLog.Sink = (k, t) => { lock (Lines) Lines.Add((k, t)); };

    public string Folder => mDir;

    public void Write(string name, string text) => File.WriteAllText(Path.Combine(mDir, name), text, new UTF8Encoding(false));

    public void Load(params string[] files)
    {
        ProtoMgr.Dispose();
        ProtoMgr.CheckInstance();
        ProtoMgr.Mgr!.Init(mDir, files);
    }

    /// <summary>Writes one schema file and loads it alone.</summary>
    public void LoadText(string text, string name = "test.proto")
    {
        Write(name, text);
        Load(name);
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.Kind != ProtoLog.Kind.Log).Select(l => l.Text);

    public void Dispose()
    {
        ProtoLog.Sink = null;
        ProtoMgr.Dispose();
        ProtoParser.BytesLoader = File.ReadAllBytes;
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }
}

/// <summary>A real Lua state with the codec's functions installed in CSHelper.</summary>
internal sealed class LuaTestState : IDisposable
{
    public Lua Lua { get; }

    public LuaTestState()
    {
        Lua = new Lua { Encoding = Encoding.UTF8 };
        ProtoMgr.RegisterLuaFunctions(Lua.Handle);
        Run("""
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            function unhex(h) return (h:gsub('%x%x', function(x) return string.char(tonumber(x, 16)) end)) end
            function header(id, index) return string.pack('<I4I4', index or 0, id) end
            """);
    }

    public IntPtr L => Lua.Handle;

    /// <summary>Runs a chunk and returns its results as text (nil reads as "nil").</summary>
    public string[] Run(string code)
    {
        int top = Lua.GetTop();
        if (Lua.LoadString(code, "test") != LuaStatus.OK || Lua.PCall(0, -1, 0) != LuaStatus.OK)
        {
            string msg = Lua.ToString(-1, false) ?? "?";
            Lua.SetTop(top);
            throw new InvalidOperationException(msg);
        }
        int n = Lua.GetTop() - top;
        var results = new string[n];
        for (int i = 0; i < n; i++)
        {
            int idx = top + 1 + i;
            results[i] = Lua.Type(idx) switch
            {
                LuaType.Nil => "nil",
                LuaType.Boolean => Lua.ToBoolean(idx) ? "true" : "false",
                LuaType.Number => Lua.IsInteger(idx) ? Lua.ToInteger(idx).ToString(System.Globalization.CultureInfo.InvariantCulture) : Lua.ToNumber(idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                _ => Lua.ToString(idx, false) ?? "?",
            };
        }
        Lua.SetTop(top);
        return results;
    }

    public string Single(string code) => Assert.Single(Run(code));

    /// <summary>Entries of the registry table, to prove a call left no reference behind.</summary>
    public int RegistryCount()
    {
        int n = 0;
        Lua.PushNil();
        while (Lua.Next((int)LuaRegistry.Index))
        {
            n++;
            Lua.Pop(1);
        }
        return n;
    }

    public void Dispose() => Lua.Dispose();
}
