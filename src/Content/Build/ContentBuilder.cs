/*
 * Turns a project folder into bundle files, a dependency file, a file list and two text reports.
 * Build first checks the label tables and has Plan import each collected file into memory as a
 * PlannedAsset; that list then feeds the later steps. The old bundle folder is deleted only after
 * this reading has succeeded. WriteBundles groups the plan by bundle, DependencyMap resolves
 * references to bundles, and the DC bundle is added before the file list and reports are written,
 * so that both include it. No state is kept between builds.
 */
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Motion;
using Moonhost.Engine.World;

namespace Moonhost.Content.Build;

/// <summary>
/// Builds a content directory from a project: selects files by "Bundle.json", checks the label
/// tables, writes each bundle after its filler bytes, the DC bundle and the downloadable file list.
/// Any bad input stops the build with a <see cref="ContentBuildException"/> naming the cause.
/// </summary>
public static class ContentBuilder
{
    /// <summary>
    /// WriteAllText writes an encoding's byte order mark first; without this setting it would stand
    /// before the first bundle name in the file list.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Also one of ContentLayout.ByteFolders, which is why a table's Asset.Data is the file's raw
    /// bytes and its Asset.Name the plain file name. Both the language check and the DC language
    /// list rely on that.
    /// </summary>
    private const string LanguageTablesFolder = "I18n/";

    /// <summary>The warning code of label tables the project does not have.</summary>
    public const string AbsentLabelTables = "MHB001";

    /// <summary>
    /// Throws ContentBuildException for bad input; file system errors met while writing pass
    /// through as they are. A null progress is replaced by one that does nothing.
    /// </summary>
    public static BuildReport Build(BuildOptions options, IBuildProgress? progress = null)
    {
        progress ??= NullProgress.Instance;
        string root = Path.GetFullPath(options.ContentDirectory);
        if (!Directory.Exists(root))
            throw new ContentBuildException($"content directory not found: {root}");
        if (!File.Exists(Path.Combine(root, CollectResourcesHelper.BundleConfigFile)))
            throw new ContentBuildException($"no {CollectResourcesHelper.BundleConfigFile} in {root}");

        // Steps from here to the delete only read, so bad labels, configuration or content files
        // leave the previous bundles in place.
        int labelCount = CheckLabels(root);
        var plan = Plan(root, options.ContainTest, progress, out var config);
        var warnings = LanguageTableCheck.Check(plan
            .Where(a => a.Path.StartsWith(LanguageTablesFolder, StringComparison.Ordinal) && a.Path.EndsWith(".tsv", StringComparison.Ordinal))
            .Select(a => (a.Path, a.Asset.Data)));
        var absent = CollectResourcesHelper.AbsentLabelTables(root);
        if (absent.Count > 0)
        {
            warnings.Insert(0, new BuildWarning(CollectResourcesHelper.LabelConfigDir, 1, AbsentLabelTables,
                "no " + string.Join(", ", absent) + "; read as empty tables"));
        }

        string bundleDir = Path.Combine(Path.GetFullPath(options.OutputDirectory), ContentLayout.BundleSubDir);
        // Clearing the folder keeps bundles that the project no longer produces from staying
        // beside the new ones.
        if (Directory.Exists(bundleDir))
            Directory.Delete(bundleDir, recursive: true);
        Directory.CreateDirectory(bundleDir);

        WriteLayers(root, Path.GetFullPath(options.OutputDirectory));
        var bundles = WriteBundles(plan, bundleDir, progress);
        var dependencies = DependencyMap(plan, config);
        // Must come after DependencyMap, whose result it stores, and before WriteFileList, so that
        // the DC file's checksum and size are listed too.
        bundles.Add(WriteDependencyFile(bundleDir, dependencies, plan, options.ResVersion));
        WriteFileList(bundleDir, bundles);
        WriteReports(bundleDir, plan, bundles, dependencies);
        return new BuildReport(bundleDir, bundles, dependencies.Count, labelCount, warnings);
    }

    private static int CheckLabels(string root)
    {
        try
        {
            var labels = CollectResourcesHelper.GetBundleJsonLabelInfo(root);
            // Called only for the exceptions it raises on a bad table; its result is not needed
            // here.
            CollectResourcesHelper.LoadBundleLabelDownloadCfg(root);
            return labels.Count;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new ContentBuildException("label tables: " + e.Message, e);
        }
    }

    /// <summary>
    /// The project's layer names go beside the bundles as they are, once they read well; without
    /// them the game runs with the built-in names, so a stale copy is removed.
    /// </summary>
    private static void WriteLayers(string root, string outDir)
    {
        string source = Path.Combine(root, LayerSettings.FileName);
        string target = Path.Combine(outDir, LayerSettings.FileName);
        if (!File.Exists(source))
        {
            // The bundle folder's cleanup does not reach this file, which lies one level above it,
            // so it is removed here.
            if (File.Exists(target)) File.Delete(target);
            return;
        }
        try
        {
            byte[] bytes = LayerSettings.ReadLimited(source);
            // Parsed only to reject a bad file before the target is touched. The bytes just
            // checked are the ones written, so the file is not read a second time.
            LayerSettings.Parse(bytes, LayerSettings.FileName);
            Directory.CreateDirectory(outDir);
            File.WriteAllBytes(target, bytes);
        }
        catch (InvalidDataException e)
        {
            // Shortens the full path in the message to the file name.
            throw new ContentBuildException(e.Message.Replace(source, LayerSettings.FileName, StringComparison.Ordinal), e);
        }
    }

    /// <summary>
    /// Returns assets in collection order, each with a unique address. Files are collected into a
    /// list first, so that the progress stage knows its total before the first import.
    /// </summary>
    private static List<PlannedAsset> Plan(string root, bool containTest, IBuildProgress progress, out BundleConfig config)
    {
        var collected = new List<(string path, BundleItemConfig group)>();
        try
        {
            (_, config) = CollectResourcesHelper.Collect(root, containTest, (file, group) => collected.Add((file, group)));
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{CollectResourcesHelper.BundleConfigFile}: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            throw new ContentBuildException($"{CollectResourcesHelper.BundleConfigFile}: bad group or pattern: {e.Message}", e);
        }

        progress.Begin("Importing", collected.Count);
        var plan = new List<PlannedAsset>(collected.Count);
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (path, group) in collected)
        {
            // Runs before the import, so an invalid group stops the build even when its file would
            // store nothing.
            string bundle = ContentLayout.BundleName(path, group);

            var (asset, references) = Import(root, path);
            progress.Step(path);
            // A sheet description has no asset of its own; it takes up a progress step but no
            // address.
            if (asset is null)
                continue;
            string address = ContentLayout.IsByteBlob(path) ? ContentLayout.ToBundleBytePath(path) : path;
            // Cutting extensions can make two files meet: "LuaCode/a.lua" and "LuaCode/a.txt" both
            // become "Assets/Bytes/LuaCode/a.bytes". A file collected twice is caught here too.
            // DependencyMap needs unique addresses to build its lookup.
            if (!taken.TryAdd(address, path))
                throw new ContentBuildException($"{path} and {taken[address]} both become \"{address}\"");
            plan.Add(new PlannedAsset(path, bundle, address, group.GetCompressType(), asset, references));
        }

        return plan;
    }

    /// <summary>
    /// Lua sources, protos and language tables are stored as they are; other files go through
    /// the engine's importer (pictures, templates, …), and what it does not know is stored as text.
    /// Sheet descriptions are read with their picture and store nothing themselves.
    /// </summary>
    private static (ImportedAsset? asset, List<string> references) Import(string root, string path)
    {
        var references = new List<string>();
        string full = Path.Combine(root, path);
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            byte[] bytes = File.ReadAllBytes(full);
            // Tested before any importer, so even a picture in one of these folders is stored
            // unchanged.
            if (ContentLayout.IsByteBlob(path))
                return (new ImportedAsset(name, TextAsset.TypeNumber, bytes, []), references);
            if (AssetImporter.IsSidecar(path))
                return (null, references);

            string sidecar = full + AssetImporter.SidecarExtension(path);
            string? sheet = File.Exists(sidecar) ? File.ReadAllText(sidecar) : null;
            // Importers call this for each address they meet. It records the address as a
            // reference and returns it unchanged, so repeats are possible; DependencyMap drops
            // them.
            string MapAddress(string address)
            {
                references.Add(address);
                return address;
            }
            // The first importer that returns a result wins. When both return null, the next line
            // stores the raw bytes as a text asset.
            var imported = MotionAssets.Import(path, bytes, MapAddress) ?? AssetImporter.Import(path, bytes, sheet, MapAddress);
            return (imported ?? new ImportedAsset(name, TextAsset.TypeNumber, bytes, []), references);
        }
        catch (Exception e) when (e is not ContentBuildException and not OutOfMemoryException)
        {
            // Puts the file's path before the message, since an importer's own error need not name
            // the file.
            throw new ContentBuildException($"{path}: {e.Message}", e);
        }
    }

    private static List<BuiltBundle> WriteBundles(List<PlannedAsset> plan, string bundleDir, IBuildProgress progress)
    {
        // Ordinal order makes the sequence of bundles independent of the order in which files were
        // collected. Within a bundle, assets keep the plan's order.
        var byBundle = plan.GroupBy(a => a.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        progress.Begin("Writing bundles", byBundle.Count);
        var built = new List<BuiltBundle>(byBundle.Count);
        foreach (var group in byBundle)
        {
            var writer = new BundleWriter();
            var addresses = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var asset in group)
            {
                string stored = ContentLayout.StoredAddress(group.Key, asset.Address);
                // Plain addresses are already unique from Plan, so this can only fire in a hashed
                // bundle, where two different addresses may give the same hash.
                if (addresses.TryGetValue(stored, out string? other))
                    throw new ContentBuildException($"{asset.Path} and {other} get the same address \"{stored}\" in bundle {group.Key}");
                addresses[stored] = asset.Path;

                var entry = writer.Add(stored, asset.Asset.TypeNumber, asset.Asset.Name, asset.Asset.Data, asset.Compression);
                foreach (var sub in asset.Asset.SubAssets)
                    entry.AddSubAsset(sub.Name, sub.TypeNumber, sub.Data);
            }

            built.Add(WriteBundle(writer, bundleDir, group.Key, ContentLayout.IsHashed(group.Key)));
            progress.Step(group.Key);
        }

        return built;
    }

    private static BuiltBundle WriteBundle(BundleWriter writer, string bundleDir, string name, bool hashed)
    {
        string path = Path.Combine(bundleDir, name);
        // The offset is worked out from the bundle's name, so the name passed here must be the one
        // the file is loaded by.
        writer.WriteFile(path, BundleNaming.LoadOffset(name));
        // Reads the finished file back so that size and checksum cover the filler bytes as well.
        // The unsigned CRC is reinterpreted as signed: 0xFFFFFFFF becomes -1.
        byte[] bytes = File.ReadAllBytes(path);
        return new BuiltBundle(name, writer.Count, bytes.Length, unchecked((int)Crc32.HashToUInt32(bytes)), hashed);
    }

    /// <summary>
    /// Address → [its bundle, the bundles it depends on], for every address not DC-ignored, and
    /// bundle name → [bundle, its dependencies] for every bundle.
    /// </summary>
    private static List<KeyValuePair<string, IReadOnlyList<string>>> DependencyMap(List<PlannedAsset> plan, BundleConfig config)
    {
        // Keyed by address, not source path: a reference to a Lua file resolves only as
        // "Assets/Bytes/LuaCode/….bytes".
        var bundleOf = plan.ToDictionary(a => a.Address, a => a.Bundle, StringComparer.Ordinal);
        var bundleDeps = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var map = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (var asset in plan)
        {
            // The asset's own bundle always comes first and each other bundle once. An asset in
            // bundle x that refers to assets in y, x, z and y gets [x, y, z]. Only direct
            // references count; those of the referenced assets are not followed.
            var list = new List<string> { asset.Bundle };
            foreach (string reference in asset.References)
            {
                if (!bundleOf.TryGetValue(reference, out string? bundle))
                    throw new ContentBuildException($"{asset.Path} refers to \"{reference}\", which no group of Bundle.json collects");
                if (!list.Contains(bundle))
                    list.Add(bundle);
            }

            if (!bundleDeps.TryGetValue(asset.Bundle, out var deps))
                bundleDeps[asset.Bundle] = deps = [asset.Bundle];
            // Merges the asset's bundles into those of its whole bundle. The query walks list, not
            // deps, so adding to deps during the loop is allowed.
            foreach (string dep in list.Skip(1).Where(d => !deps.Contains(d)))
                deps.Add(dep);

            // An ignored address loses only its own entry; its references have already been
            // counted for the bundle.
            if (!config.IsDCIgnore(asset.Address))
                map.Add(new(asset.Address, list));
        }

        map.AddRange(bundleDeps.Select(pair => new KeyValuePair<string, IReadOnlyList<string>>(pair.Key, pair.Value)));
        return map;
    }

    private static BuiltBundle WriteDependencyFile(string bundleDir, List<KeyValuePair<string, IReadOnlyList<string>>> map,
        List<PlannedAsset> plan, string resVersion)
    {
        // The names are file names without extension, so "I18n/en.tsv" gives "en", and the same
        // name in two subfolders is listed once.
        var languages = plan
            .Where(a => a.Path.StartsWith(LanguageTablesFolder, StringComparison.Ordinal))
            .Select(a => a.Asset.Name)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        var content = new DependContent { Version = resVersion, Encrypt = true, Lang = string.Join(",", languages) };
        content.SetDependencies(map);

        // The runtime reads the DC text asset under the hash of the file's name, as for any bundle.
        var writer = new BundleWriter();
        // Hashed directly, because StoredAddress would leave the address plain: "dc" does not
        // begin with 'h'.
        writer.Add(BundleNaming.HashedAddress(ContentLayout.DCName), TextAsset.TypeNumber, ContentLayout.DCName,
            Utf8NoBom.GetBytes(content.ToJson()), BundleCompression.Lz4);
        return WriteBundle(writer, bundleDir, ContentLayout.DCName, hashed: true);
    }

    /// <summary>One line per file: name, CRC-32 as a signed decimal, size in bytes.</summary>
    private static void WriteFileList(string bundleDir, List<BuiltBundle> bundles)
    {
        // Sorted by name, which moves the DC file from last place to its ordinal position. A line
        // reads like "dc -1 512", and the last one has no line break.
        var lines = bundles
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.Name} {b.Crc} {b.Size}"));
        WriteText(Path.Combine(bundleDir, ContentLayout.ListName), string.Join("\n", lines));
    }

    /// <summary>
    /// Writes two reports beside the bundle folder, not in it. The first lists each bundle with its
    /// assets' address, stored address and source path; the second lists every entry of the
    /// dependency map.
    /// </summary>
    private static void WriteReports(string bundleDir, List<PlannedAsset> plan, List<BuiltBundle> bundles,
        List<KeyValuePair<string, IReadOnlyList<string>>> map)
    {
        var report = new StringBuilder();
        foreach (var bundle in bundles)
        {
            report.Append(CultureInfo.InvariantCulture, $"{bundle.Name}\t{bundle.AssetCount} assets\t{bundle.Size} bytes\tcrc {bundle.Crc}\n");
            foreach (var asset in plan.Where(a => a.Bundle == bundle.Name))
                report.Append(CultureInfo.InvariantCulture, $"\t{asset.Address}\t{ContentLayout.StoredAddress(asset.Bundle, asset.Address)}\t{asset.Path}\n");
        }

        string outDir = Path.GetDirectoryName(bundleDir)!;
        WriteText(Path.Combine(outDir, Const.AssetBundleReportTxtName), report.ToString());
        WriteText(Path.Combine(outDir, Const.AssetBundleReport1TxtName),
            string.Concat(map.Select(pair => $"{pair.Key}\t{string.Join(",", pair.Value)}\n")));
    }

    private static void WriteText(string path, string text) => File.WriteAllText(path, text, Utf8NoBom);

    /// <summary>
    /// Lets the build steps report progress without testing for null.
    /// </summary>
    private sealed class NullProgress : IBuildProgress
    {
        public static readonly NullProgress Instance = new();

        public void Begin(string stage, int total)
        {
        }

        public void Step(string item)
        {
        }
    }
}
