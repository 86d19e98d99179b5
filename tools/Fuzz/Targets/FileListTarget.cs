using System.Text;
using AB;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// The downloadable file list as the game server hands it out: saved as the downloaded "list",
/// its lines given back by the scripts to write the hot-update list, and that list then checked
/// at the next start against the downloaded files.
/// </summary>
public sealed class FileListTarget(Repository repository) : DownloadedListTarget(repository, "moonhost-fuzz-filelist-")
{
    public override string Name => "file-list";

    public override IReadOnlyList<byte[]> Seeds => [File.ReadAllBytes(BuiltFile("list"))];

    public override string Run(byte[] input)
    {
        File.WriteAllBytes(ABMgr.ABDataPath + ABMgr.ListName, input);
        ABMgr.WriteHotUpdateLines(Encoding.UTF8.GetString(input).Split('\n'));
        return Check(input);
    }
}
