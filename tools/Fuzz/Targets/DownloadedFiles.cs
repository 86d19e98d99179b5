using AB;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>The sample game's built bundles and file list, laid out as a finished download in a host's data directory.</summary>
internal static class DownloadedFiles
{
    public static IReadOnlyList<byte[]> Tokens { get; } =
        [.. new[] { "\n", " ", "list", "dc", "hlua.ab", "-2147483648", "2147483647", "9223372036854775807", "-1", "0", "1.0.0", "\r\n", "  " }
            .Select(text => System.Text.Encoding.UTF8.GetBytes(text))];

    public static void Install(Repository repository, EngineHost host)
    {
        ABMgr.ResetForTests();
        ABMgr.ABStreamingPath = Path.Combine(host.Content, "ab") + "/";
        ABMgr.ABDataPath = Path.Combine(host.Data, "ab") + "/";
        ABMgr.HotUpdateList = Path.Combine(host.Data, "hulist");
        Directory.CreateDirectory(ABMgr.ABDataPath);
        foreach (string file in Directory.GetFiles(Path.Combine(repository.BuiltContent, "ab")))
        {
            File.Copy(file, ABMgr.ABDataPath + Path.GetFileName(file), overwrite: true);
        }
    }

    /// <summary>The start's check of the list: it says yes or no and never throws; why it said no is in the console's error lines.</summary>
    public static string Check(ConsoleWatch console, byte[] input)
    {
        console.Clear();
        bool valid = ABMgr.checkHotUpdateContent();
        console.ThrowOnFault();
        string label = valid ? "list valid" : "list refused";
        return console.Errors.Count == 0 ? label : label + ": " + FuzzTarget.Label(console.Errors[0], input);
    }
}
