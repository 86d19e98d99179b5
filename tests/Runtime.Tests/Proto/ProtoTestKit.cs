using System.Globalization;
using System.Text;
using Moonhost.Lua;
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
    private readonly string _mDir = Directory.CreateTempSubdirectory("moonhost-proto-").FullName;

    public List<(ProtoLog.Kind Kind, string Text)> Lines { get; } = [];

    private readonly Func<string, byte[]?>? _mSavedLoader = ProtoParser.BytesLoader;

    public ProtoTestKit()
    {
        ProtoLog.Sink = (k, t) => { lock (Lines) Lines.Add((k, t)); };
        ProtoParser.BytesLoader = File.ReadAllBytes;
    }

    public string Folder => _mDir;

    public void Write(string name, string text) => File.WriteAllText(Path.Combine(_mDir, name), text, new UTF8Encoding(false));

    public void Load(params string[] files)
    {
        ProtoMgr.Dispose();
        ProtoMgr.CheckInstance();
        ProtoMgr.Mgr!.Init(_mDir, files);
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
        ProtoParser.BytesLoader = _mSavedLoader;
        try { Directory.Delete(_mDir, true); } catch (IOException) { }
    }
}

/// <summary>A real Lua state with the codec's functions installed in CSHelper.</summary>
internal sealed class LuaTestState : IDisposable
{
    public LuaState State { get; } = new();

    public LuaTestState()
    {
        ProtoMgr.RegisterLuaFunctions(State.MainThread);
        State.DoString("""
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            function unhex(h) return (h:gsub('%x%x', function(x) return string.char(tonumber(x, 16)) end)) end
            function header(id, index) return string.pack('<I4I4', index or 0, id) end
            """, "kit");
    }

    public IntPtr L => State.MainThread;

    public int Top => State.Stack.Top;

    /// <summary>Runs a chunk and returns its results as text (nil reads as "nil").</summary>
    public string[] Run(string code) =>
        State.DoString(code, "test").Select(v => v switch
        {
            null => "nil",
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            byte[] bytes => Encoding.UTF8.GetString(bytes),
            _ => v.ToString() ?? "?",
        }).ToArray();

    public string Single(string code) => Assert.Single(Run(code));

    /// <summary>The message of the Lua error a chunk raises.</summary>
    public string Error(string code) => Assert.Throws<LuaException>(() => State.DoString(code, "test")).Message;

    public void Dispose() => State.Dispose();
}
