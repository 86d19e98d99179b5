using System.Text;
using AB;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// The hot-update list as a start finds it in the data directory, checked against real
/// downloaded files (the sample game's built bundles and file list). With an odd first byte the
/// rest is the list's body and the list is written the way the client writes it (checksum line
/// first), so that mutations get past the checksum; with an even one the rest is the whole file.
/// </summary>
public sealed class HotUpdateListTarget : FuzzTarget
{
    private readonly EngineHost _host = new("moonhost-fuzz-hulist-");
    private readonly ConsoleWatch _console = new();
    private readonly Repository _repository;

    public HotUpdateListTarget(Repository repository)
    {
        _repository = repository;
        DownloadedFiles.Install(repository, _host);
    }

    public override string Name => "hotupdate-list";

    public override IReadOnlyList<byte[]> Seeds
    {
        get
        {
            string body = EngineHost.AppVersion + "\n" + Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(_repository.BuiltContent, "ab", "list")));
            ABMgr.WriteHotUpdateLines(File.ReadAllLines(Path.Combine(_repository.BuiltContent, "ab", "list")));
            return [[1, .. Utf8(body)], [0, .. File.ReadAllBytes(ABMgr.HotUpdateList)]];
        }
    }

    public override IReadOnlyList<byte[]> Tokens => DownloadedFiles.Tokens;

    public override string Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return "empty";
        }

        if ((input[0] & 1) == 1)
        {
            HotUpdateListFile.Write(ABMgr.HotUpdateList, Encoding.UTF8.GetString(input.AsSpan(1)));
        }
        else
        {
            File.WriteAllBytes(ABMgr.HotUpdateList, input[1..]);
        }

        return DownloadedFiles.Check(_console, input);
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
