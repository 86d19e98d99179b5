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
public sealed class HotUpdateListTarget(Repository repository) : DownloadedListTarget(repository, "moonhost-fuzz-hulist-")
{
    public override string Name => "hotupdate-list";

    public override IReadOnlyList<byte[]> Seeds
    {
        get
        {
            string body = EngineHost.AppVersion + "\n" + File.ReadAllText(BuiltFile("list"), Encoding.UTF8);
            ABMgr.WriteHotUpdateLines(File.ReadAllLines(BuiltFile("list")));
            return [[1, .. Utf8(body)], [0, .. File.ReadAllBytes(ABMgr.HotUpdateList)]];
        }
    }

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

        return Check(input);
    }
}
