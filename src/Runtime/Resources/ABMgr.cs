using System.Globalization;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Loop;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace AB;

/// <summary>
/// Knows where every bundle file lives and what it holds: the installed and downloaded bundle
/// roots, which downloaded files the hot-update list vouches for, the DC map from asset address
/// to bundles, each bundle's load offset and in-bundle addresses. Main thread only.
/// </summary>
[LuaExport]
public static partial class ABMgr
{
    public const string ABSubDir = "/ab/";

    private static string? abStreamingPath;
    private static string? abDataPath;
    private static string? dataLuaCodePath;
    private static string? hotUpdateList;

    private static IReadOnlyDictionary<string, IReadOnlyList<string>> dependency =
        new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);

    private static HashSet<string>? hotUpdateFiles;
    private static string? resVer;
    private static bool isEncrypt;
    private static Dictionary<string, ResourceBundle>? startUIABs;

    // The roots follow the running engine's directories unless a script or test sets them.

    /// <summary>Root of the installed bundle files.</summary>
    [LuaExport]
    public static string ABStreamingPath
    {
        get => abStreamingPath ?? EngineLoop.Current.AppInfo.Directories.Content + ABSubDir;
        set => abStreamingPath = value;
    }

    /// <summary>Root of the downloaded bundle files.</summary>
    [LuaExport]
    public static string ABDataPath
    {
        get => abDataPath ?? DataRoot + ABSubDir;
        set => abDataPath = value;
    }

    /// <summary>Loose Lua sources here take precedence over those in bundles, when the directory exists.</summary>
    [LuaExport]
    public static string DataLuaCodePath
    {
        get => dataLuaCodePath ?? DataRoot + "/LuaCode/";
        set => dataLuaCodePath = value;
    }

    public static string HotUpdateList
    {
        get => hotUpdateList ?? DataRoot + "/hulist";
        set => hotUpdateList = value;
    }

    [LuaExport]
    public static string ListName { get; set; } = "list";

    [LuaExport]
    public static string DCName { get; set; } = "dc";

    [LuaExport]
    public static string? ResVer => resVer;

    /// <summary>Language information of the DC file, handed to scripts unchanged.</summary>
    [LuaExport]
    public static string? ContainLang { get; set; }

    [LuaExport]
    public static bool UseDataLuaCode { get; set; }

    /// <summary>Whether the hot-update list was valid at the last check.</summary>
    [LuaExport]
    public static bool UseHotUpdateList { get; set; }

    /// <summary>Bare file name → size of every file found under <see cref="ABDataPath"/> at the last check.</summary>
    [LuaExport]
    public static Dictionary<string, long>? BeginABDirFileInfo { get; set; }

    private static string DataRoot => Scripting.FileDataUtil.dataRoot;

    /// <summary>Boot step "ABMgr": picks loose sources, turns offsets and hashed addresses on, loads the DC file.</summary>
    [LuaExport]
    public static Task<string?> Init()
    {
        if (Directory.Exists(DataLuaCodePath))
        {
            D.Log("Use data lua code");
            UseDataLuaCode = true;

            // A developer's loose sources must not fill the game's log server with their errors.
            DOutputer.OpenLogUpload = false;
        }

        isEncrypt = true;
        var task = LoadDC();
        DOutputer.SetResVersion(resVer);
        return task;
    }

    [LuaExport]
    public static Task<string?> LoadDC()
    {
        UseHotUpdateList = checkHotUpdateContent();
        string? dcPath = null;
        if (UseHotUpdateList)
        {
            string downloaded = ABDataPath + DCName;
            if (File.Exists(downloaded))
                dcPath = downloaded;
            else
                D.Error("LoadDC exception, use hot update,not dc file");
        }

        return LoadDC(dcPath ?? ABStreamingPath + DCName);
    }

    /// <summary>Reads and installs a DC file; null on success, an error text, or a failed task for a malformed file.</summary>
    [LuaExport]
    public static Task<string?> LoadDC(string dcPath)
    {
        try
        {
            D.Log("use dc " + dcPath);
            var table = DependencyTable.Parse(ReadBundleFileAllText(dcPath));
            if (string.IsNullOrEmpty(table.Depends))
                return Task.FromResult<string?>("dc depends content error");

            resVer = table.Version;
            ContainLang = table.Lang;
            if (table.Encrypt != isEncrypt)
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "package and res encrypt flag exception {0} {1}", isEncrypt, table.Encrypt));
            }

            dependency = table.BuildMap();
            return Task.FromResult<string?>(null);
        }
        catch (Exception e)
        {
            return Task.FromException<string?>(e);
        }
    }

    /// <summary>
    /// Validates the hot-update list against the files under <see cref="ABDataPath"/>. True when
    /// every listed file is present with the listed size and checksum; the listed files then load
    /// from the data directory.
    /// </summary>
    [LuaExport]
    public static bool checkHotUpdateContent()
    {
        BeginABDirFileInfo = null;
        hotUpdateFiles = null;
        try
        {
            var downloads = HotUpdateListFile.ScanDownloads(ABDataPath);
            if (downloads is null)
                return false;
            BeginABDirFileInfo = downloads.ToDictionary(pair => pair.Key, pair => pair.Value.Size, StringComparer.Ordinal);
            hotUpdateFiles = HotUpdateListFile.Check(HotUpdateList, EngineLoop.Current.AppInfo.Version, downloads);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable download folder or list counts as no valid download, never as a failed start.
            D.Error("hot update check of {0} failed: {1}", ABDataPath, e.Message);
            hotUpdateFiles = null;
        }

        return hotUpdateFiles is not null;
    }

    /// <summary>Writes the hot-update list from the script's lines ("name checksum size") and the downloaded file list.</summary>
    [LuaExport]
    public static void WriteHotUpdateContent(LuaTable content)
    {
        ArgumentNullException.ThrowIfNull(content);
        WriteHotUpdateLines(content.Pairs()
            .Where(pair => pair.Key is long && pair.Value is string)
            .Select(pair => (string)pair.Value!));
    }

    /// <summary>The host form of <see cref="WriteHotUpdateContent"/>.</summary>
    /// <exception cref="FileNotFoundException">The downloaded file list is missing.</exception>
    public static void WriteHotUpdateLines(IEnumerable<string> lines)
    {
        var body = new System.Text.StringBuilder(EngineLoop.Current.AppInfo.Version);
        foreach (string line in lines)
            body.Append('\n').Append(line);

        string listPath = ABDataPath + ListName;
        int listCrc = CRC32.File(listPath);
        long listSize = new FileInfo(listPath).Length;
        body.Append(CultureInfo.InvariantCulture, $"\n{ListName} {listCrc} {listSize}");
        HotUpdateListFile.Write(HotUpdateList, body.ToString());
    }

    [LuaExport]
    public static string GetBundlePath(string name) =>
        hotUpdateFiles is not null && hotUpdateFiles.Contains(name) ? ABDataPath + name : ABStreamingPath + name;

    [LuaExport]
    public static ulong GetBundleLoadOffset(string path) => isEncrypt ? (ulong)GetPathOffset(path) : 0;

    /// <summary>Filler bytes before the data of the bundle file at <paramref name="path"/>: 15 to 30, from its name.</summary>
    [LuaExport]
    public static int GetPathOffset(string path) => BundleNaming.LoadOffset(path);

    /// <summary>The address an asset is stored under: hashed in bundles whose name begins with "h".</summary>
    [LuaExport]
    public static string GetResAddress(string name)
    {
        if (!isEncrypt || !dependency.TryGetValue(name, out var bundles) || bundles.Count == 0)
            return name;
        return bundles[0].StartsWith('h') ? StringEncrypt.EncryptToHash(name) : name;
    }

    /// <summary>The text asset named after the bundle file (hashed once offsets are on), or empty text.</summary>
    [LuaExport]
    public static string ReadBundleFileAllText(string path)
    {
        ulong offset = GetBundleLoadOffset(path);
        var bundle = ResourceBundle.LoadFromFile(path, offset);
        if (bundle is null)
        {
            D.Error("ReadBundleFileAllText load bundle failed:{0} {1}", path, offset);
            return string.Empty;
        }

        string address = Path.GetFileNameWithoutExtension(path);
        if (isEncrypt)
            address = StringEncrypt.EncryptToHash(address);
        try
        {
            var text = bundle.LoadAsset<TextAsset>(address);
            if (text is not null)
                return text.Text;
            D.Error("ReadBundleFileAllText bytes {0} bundle {1} not content it, addr {2}", Path.GetFileName(path), path, address);
            return string.Empty;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Loads the bundles one asset needs, in DC order, and keeps them in the start-screen map.
    /// Gives (empty text, main bundle name) when all loaded, else an error text; never throws for
    /// a missing bundle.
    /// </summary>
    [LuaExport]
    public static async Task<(string Error, string? MainBundle)> loadDependency(string path)
    {
        if (!dependency.TryGetValue(path, out var bundles))
            return ("not found dependency", null);

        string main = bundles[0];
        // A name listed twice is loaded once: a second load of an open file would only fail.
        var pending = new List<(string Name, Task<ResourceBundle?> Load)>();
        foreach (string name in bundles.Distinct(StringComparer.Ordinal))
        {
            string bundlePath = GetBundlePath(name);
            pending.Add((name, ResourceBundle.LoadFromFileAsync(bundlePath, GetBundleLoadOffset(bundlePath))));
        }

        var loaded = new Dictionary<string, ResourceBundle>(StringComparer.Ordinal);
        startUIABs = loaded;
        foreach (var (name, load) in pending)
        {
            var bundle = await load;
            if (bundle is not null)
                loaded[name] = bundle;
        }

        return loaded.Count == pending.Count && loaded.Count > 0
            ? (string.Empty, main)
            : ("load ab " + path + " dependency error", null);
    }

    [LuaExport]
    public static void unloadDependency(Dictionary<string, ResourceBundle>? abs, bool all)
    {
        if (abs is null)
            return;
        foreach (var bundle in abs.Values)
            bundle.Unload(all);
    }

    /// <summary>The bundles of the last <see cref="loadDependency"/>; the caller owns them from now on.</summary>
    [LuaExport]
    public static Dictionary<string, ResourceBundle>? TakeOverStartUIABs()
    {
        var taken = startUIABs;
        startUIABs = null;
        return taken;
    }

    [LuaExport]
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> GetDC() => dependency;

    /// <summary>
    /// A fresh copy of the DC map for scripts, without the Lua sources' byte blobs; the binding
    /// layer hands it to Lua as a new table of name → sequence of bundle names.
    /// </summary>
    [LuaExport]
    public static Dictionary<string, string[]> GetDCLuaTable() =>
        dependency
            .Where(pair => !pair.Key.StartsWith("Assets/Bytes/LuaCode", StringComparison.Ordinal))
            .ToDictionary(pair => pair.Key, pair => pair.Value.ToArray(), StringComparer.Ordinal);

    /// <summary>Drops the bundle-name keys (ending in ".ab"), which the runtime never looks up.</summary>
    [LuaExport]
    public static void RemoveUnusedDependency() =>
        dependency = dependency
            .Where(pair => !pair.Key.EndsWith(".ab", StringComparison.Ordinal))
            .ToDictionary(pair => pair.Key, pair => pair.Value, StringComparer.Ordinal);

    /// <summary>"LuaCode/Root.lua" → "Assets/Bytes/LuaCode/Root.bytes"; only the last extension is cut.</summary>
    [LuaExport]
    public static string ToBundleBytePath(string path) => BytesCacheMgr.ToBundleBytePath(path);

    [LuaExport]
    public static bool UseAB() => true;

    /// <summary>Back to the process-start state; for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        abStreamingPath = abDataPath = dataLuaCodePath = hotUpdateList = null;
        ListName = "list";
        DCName = "dc";
        dependency = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        hotUpdateFiles = null;
        BeginABDirFileInfo = null;
        resVer = null;
        ContainLang = null;
        isEncrypt = false;
        UseDataLuaCode = false;
        UseHotUpdateList = false;
        startUIABs = null;
        ResetStartUI();
    }
}
