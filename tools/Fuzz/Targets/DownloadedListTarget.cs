using System.Text;
using AB;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// What the hot-update targets share: the sample game's built bundles and file list laid out as
/// a finished download in a fresh data directory, and the start's check of the hot-update list
/// against them, which says yes or no and never throws.
/// </summary>
public abstract class DownloadedListTarget : FuzzTarget
{
    private static readonly IReadOnlyList<byte[]> ListTokens =
        [.. new[] { "\n", " ", "list", "dc", "hlua.ab", "-2147483648", "2147483647", "9223372036854775807", "-1", "0", EngineHost.AppVersion, "\r\n", "  " }
            .Select(text => Encoding.UTF8.GetBytes(text))];

    private readonly EngineHost _host;
    private readonly ConsoleWatch _console = new();

    protected DownloadedListTarget(Repository repository, string prefix)
    {
        Repository = repository;
        _host = new EngineHost(prefix);
        ABMgr.ResetForTests();
        ABMgr.ABStreamingPath = Path.Combine(_host.Content, "ab") + "/";
        ABMgr.ABDataPath = Path.Combine(_host.Data, "ab") + "/";
        ABMgr.HotUpdateList = Path.Combine(_host.Data, "hulist");
        Directory.CreateDirectory(ABMgr.ABDataPath);
        foreach (string file in Directory.GetFiles(BuiltFile(string.Empty)))
        {
            File.Copy(file, ABMgr.ABDataPath + Path.GetFileName(file), overwrite: true);
        }
    }

    public override IReadOnlyList<byte[]> Tokens => ListTokens;

    protected Repository Repository { get; }

    /// <summary>A file of the built sample game's bundle folder.</summary>
    protected string BuiltFile(string name) => Path.Combine(Repository.BuiltContent, "ab", name);

    /// <summary>The start's check; why it said no is in the console's error lines.</summary>
    protected string Check(byte[] input)
    {
        _console.Clear();
        bool valid = ABMgr.checkHotUpdateContent();
        _console.ThrowOnFault();
        string label = valid ? "list valid" : "list refused";
        return _console.Errors.Count == 0 ? label : label + ": " + Label(_console.Errors[0], input);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _console.Dispose();
            _host.Dispose();
        }
    }
}
