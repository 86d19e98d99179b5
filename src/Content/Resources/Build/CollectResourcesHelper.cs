namespace AB;

/// <summary>
/// Selects the project's content files by "Bundle.json" and reads the download label tables
/// under "Code/Config/". Malformed project files raise exceptions with the offending line.
/// </summary>
public static class CollectResourcesHelper
{
    public const string BundleConfigFile = "Bundle.json";
    public const string LabelConfigDir = "Code/Config/";

    /// <summary>Download type → label table file.</summary>
    public static readonly IReadOnlyDictionary<string, string> bundleLabelCfgFiles = new Dictionary<string, string>
    {
        [EResDownloadType.InsideResource] = "InsideResource.tsv",
        [EResDownloadType.StartAppUpdate] = "StartAppUpdate.tsv",
        [EResDownloadType.PriorUpdate] = "PriorUpdate.tsv",
        [EResDownloadType.InAppDownload] = "InAppDownload.tsv",
        [EResDownloadType.BigDownload] = "BigDownload.tsv",
        [EResDownloadType.AdvanceDownload] = "AdvanceDownload.tsv",
        [EResDownloadType.OtherDownloader] = "OtherDownloader.tsv",
    };

    private static readonly string[] DefaultResTypes =
        [EResDownloadType.InsideResource, EResDownloadType.StartAppUpdate, EResDownloadType.PriorUpdate];

    private static readonly string[] DownloadTypes =
        [EResDownloadType.InAppDownload, EResDownloadType.BigDownload, EResDownloadType.AdvanceDownload];

    public static (HashSet<string> files, BundleConfig config) Collect(bool containTest, Action<string, BundleItemConfig>? callback) =>
        Collect(Directory.GetCurrentDirectory(), containTest, callback);

    /// <summary>
    /// Every file of every group, project-relative with "/" separators, in group order; a file
    /// that an earlier group took is not offered again.
    /// </summary>
    public static (HashSet<string> files, BundleConfig config) Collect(string root, bool containTest, Action<string, BundleItemConfig>? callback)
    {
        var config = BundleConfig.Parse(File.ReadAllText(Path.Combine(root, BundleConfigFile)));
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in config.res)
        {
            foreach (string pattern in group.ext)
            {
                foreach (string file in GetFiles(root, group.path, pattern, group.rec))
                {
                    if (!group.all && config.IsExclude(file, group, containTest))
                        continue;
                    if (!files.Add(file))
                        continue;
                    callback?.Invoke(file, group);
                }
            }
        }

        return (files, config);
    }

    public static bool IsDefaultRes(string lab) =>
        DefaultResTypes.Any(type => lab.StartsWith(type, StringComparison.Ordinal));

    public static Dictionary<string, List<string>> LoadBundleLabelDownloadCfg() =>
        LoadBundleLabelDownloadCfg(Directory.GetCurrentDirectory());

    /// <summary>For the three download types: their labels, each once, trimmed, in file order.</summary>
    public static Dictionary<string, List<string>> LoadBundleLabelDownloadCfg(string root)
    {
        var result = new Dictionary<string, List<string>>();
        foreach (string type in DownloadTypes)
        {
            var labels = new List<string>();
            foreach (var fields in loadCfg(root, bundleLabelCfgFiles[type]))
            {
                string label = fields[1].Trim();
                if (!labels.Contains(label))
                    labels.Add(label);
            }

            result[type] = labels;
        }

        return result;
    }

    public static Dictionary<string, (List<string> res, List<string> subLabels)> GetBundleJsonLabelInfo() =>
        GetBundleJsonLabelInfo(Directory.GetCurrentDirectory());

    /// <summary>Label → its resource paths and sub-labels, from all seven tables.</summary>
    public static Dictionary<string, (List<string> res, List<string> subLabels)> GetBundleJsonLabelInfo(string root)
    {
        var info = new Dictionary<string, (List<string> res, List<string> subLabels)>(StringComparer.Ordinal);
        foreach (var (type, file) in bundleLabelCfgFiles)
        {
            foreach (var fields in loadCfg(root, file))
            {
                string label = fields[1];
                if (!label.StartsWith(type, StringComparison.Ordinal))
                    throw new InvalidDataException(file + " label " + label + " error, need prefix " + type);

                if (!info.TryGetValue(label, out var entry))
                    info[label] = entry = ([], []);
                entry.res.Add(fields[2]);
                if (fields.Length > 3 && fields[3].Length > 0 && fields[3] != "nil" && !entry.subLabels.Contains(fields[3]))
                    entry.subLabels.Add(fields[3]);
            }
        }

        return info;
    }

    public static List<BundleLabel> GetBundleLabels(bool excludeDefaultRes) =>
        GetBundleLabels(Directory.GetCurrentDirectory(), excludeDefaultRes);

    public static List<BundleLabel> GetBundleLabels(string root, bool excludeDefaultRes) =>
    [
        .. GetBundleJsonLabelInfo(root)
            .Where(pair => !excludeDefaultRes || !IsDefaultRes(pair.Key))
            .Select(pair => new BundleLabel { name = pair.Key, res = [.. pair.Value.res], subLabels = [.. pair.Value.subLabels] }),
    ];

    /// <summary>The label tables the project does not have, in table order; the build reads each as empty.</summary>
    public static List<string> AbsentLabelTables(string root) =>
        [.. bundleLabelCfgFiles.Values.Where(file => !File.Exists(Path.Combine(root, LabelConfigDir, file)))];

    /// <summary>
    /// Rows of one label table: four header lines skipped, fields split at tabs, blank lines
    /// ignored. A field holding a space is refused; a row needs at least label and path. An
    /// absent table has no rows: a small game needs none of them.
    /// </summary>
    internal static IEnumerable<string[]> loadCfg(string root, string fileName)
    {
        string path = Path.Combine(root, LabelConfigDir, fileName);
        if (!File.Exists(path))
            yield break;
        foreach (string line in File.ReadLines(path).Skip(4))
        {
            string row = line.TrimEnd('\r');
            if (row.Length == 0)
                continue;
            string[] fields = row.Split('\t');
            if (fields.Any(field => field.Contains(' ', StringComparison.Ordinal)))
                throw new InvalidDataException(path + " " + row + " has empty string");
            if (fields.Length < 3)
                throw new InvalidDataException(path + " " + row + " needs a label and a resource path");
            yield return fields;
        }
    }

    private static IEnumerable<string> GetFiles(string root, string relativeDir, string pattern, bool recursive)
    {
        string dir = Path.Combine(root, relativeDir);
        if (!Directory.Exists(dir))
            return [];
        var option = recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
        return Directory.EnumerateFiles(dir, pattern, option)
            .Select(file => Path.GetRelativePath(root, file).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
    }
}
