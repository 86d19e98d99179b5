using System.Text;
using AB;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// The downloadable file list as the game server hands it out: saved as the downloaded "list",
/// its lines given back by the scripts to write the hot-update list, and that list then checked
/// at the next start against the downloaded files.
/// </summary>
public sealed class FileListTarget : FuzzTarget
{
    private readonly EngineHost _host = new("moonhost-fuzz-filelist-");
    private readonly ConsoleWatch _console = new();
    private readonly Repository _repository;
    private readonly string _listPath;

    public FileListTarget(Repository repository)
    {
        _repository = repository;
        DownloadedFiles.Install(repository, _host);
        _listPath = ABMgr.ABDataPath + ABMgr.ListName;
    }

    public override string Name => "file-list";

    public override IReadOnlyList<byte[]> Seeds => [File.ReadAllBytes(Path.Combine(_repository.BuiltContent, "ab", "list"))];

    public override IReadOnlyList<byte[]> Tokens => DownloadedFiles.Tokens;

    public override string Run(byte[] input)
    {
        File.WriteAllBytes(_listPath, input);
        ABMgr.WriteHotUpdateLines(Encoding.UTF8.GetString(input).Split('\n'));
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
