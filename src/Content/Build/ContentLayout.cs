/*
 * Works out by string rules alone which bundle a file goes to and under which address it is
 * stored. ContentBuilder asks BundleName for the bundle, IsByteBlob and ToBundleBytePath for the
 * address, and StoredAddress for the form written into the bundle. Paths are expected relative to
 * the project, with "/" separators, and folder prefixes are case-sensitive.
 */
using Moonhost.Engine;
using Moonhost.Engine.Bundles;

namespace Moonhost.Content.Build;

/// <summary>Where content files go: bundle names, in-bundle addresses, the fixed output names.</summary>
internal static class ContentLayout
{
    public const string BundleSubDir = "ab";
    public const string DCName = "dc";
    public const string ListName = "list";
    public const string BytesRoot = "Assets/Bytes/";

    /// <summary>Folders whose files ship as byte blobs: Lua sources, proto texts, language tables.</summary>
    public static readonly string[] ByteFolders = ["LuaCode/", "Protobuf/", "I18n/"];

    public static bool IsByteBlob(string path) =>
        ByteFolders.Any(folder => path.StartsWith(folder, StringComparison.Ordinal));

    /// <summary>"LuaCode/a.b.lua" → "Assets/Bytes/LuaCode/a.b.bytes": only the last extension is cut.</summary>
    public static string ToBundleBytePath(string path)
    {
        int dot = path.LastIndexOf('.');
        return BytesRoot + (dot > 0 ? path[..dot] : path) + ".bytes";
    }

    /// <summary>
    /// The first letter of the bundle name alone decides. A derived name counts too: files in
    /// "Home/" land in a bundle starting with "home", so their addresses are hashed.
    /// </summary>
    public static bool IsHashed(string bundle) => bundle.StartsWith('h');

    public static string StoredAddress(string bundle, string address) =>
        IsHashed(bundle) ? BundleNaming.HashedAddress(address) : address;

    /// <summary>The bundle file name a collected file lands in.</summary>
    public static string BundleName(string path, AB.BundleItemConfig group)
    {
        // An explicit name wins, and the group's category is then not looked at.
        if (!string.IsNullOrWhiteSpace(group.bundle))
            return CheckExplicit(group.bundle.Trim(), group);

        // With category Dir, "UI/Icons/a.png" gives "ui_icons" before the extension; with File it
        // gives "ui_icons_a_png" only if the extension were kept, so it is cut first and gives
        // "ui_icons_a". A file at the project root has no folder and goes to "root".
        string stem = group.category switch
        {
            AB.BundleCategory.Dir => System.IO.Path.GetDirectoryName(path)?.Replace('\\', '/') is { Length: > 0 } dir ? dir : "root",
            AB.BundleCategory.File => WithoutExtension(path),
            _ => throw new ContentBuildException(
                $"Bundle.json: group \"{group.path}\" has category \"{group.category}\"; use \"{AB.BundleCategory.Dir}\" or \"{AB.BundleCategory.File}\""),
        };
        return Sanitize(stem) + AB.Const.BundleExt;
    }

    private static string CheckExplicit(string name, AB.BundleItemConfig group)
    {
        if (!name.EndsWith(AB.Const.BundleExt, StringComparison.Ordinal))
            name += AB.Const.BundleExt;
        // A name that Sanitize would alter is refused, not quietly changed, so the bundle is
        // called what the configuration says. "Main" fails because it would become "main".
        if (name != Sanitize(name[..^AB.Const.BundleExt.Length]) + AB.Const.BundleExt)
            throw new ContentBuildException(
                $"Bundle.json: group \"{group.path}\" names bundle \"{group.bundle}\"; use lower-case letters, digits, '_', '-' and '.' only");
        return name;
    }

    private static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        int slash = path.LastIndexOf('/');
        // The dot must lie after the first character of the file name: "a.b/c" and "a/.b" stay
        // whole, while "a/b.c" becomes "a/b".
        return dot > slash + 1 ? path[..dot] : path;
    }

    /// <summary>
    /// Replaces one character by one, so different stems can meet: "a b" and "a/b" both give "a_b",
    /// and their files share a bundle. A leading dot also becomes '_'.
    /// </summary>
    private static string Sanitize(string stem)
    {
        var chars = stem.ToLowerInvariant().ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            bool keep = c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' || (c == '.' && i > 0);
            chars[i] = keep ? c : '_';
        }

        return new string(chars);
    }
}
