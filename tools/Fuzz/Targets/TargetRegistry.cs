/*
 * Maps short names to factories for fuzz targets, so a target can be listed without being built
 * and built once it is picked by name. One static table feeds everything: the listing members
 * project names and descriptions from it, and the lookup scans it and runs the matching factory.
 * Adding a target therefore means adding a row here.
 */
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>Every decoder of outside bytes that the fuzzer knows, by name.</summary>
public static class TargetRegistry
{
    /// <summary>
    /// Creation sits behind a delegate, so listing names runs no target's constructor. Factories
    /// written with a discard ignore the repository; the rest hand it to their target.
    /// </summary>
    private static readonly (string Name, string Description, Func<Repository, IFuzzTarget> Create)[] Entries =
    [
        ("frames", "TCP byte stream: frame splitter, both frame codecs, message header", _ => new FrameTarget()),
        ("keyexchange", "key exchange blocks: the client's hello on the server, the server's reply on the client", _ => new KeyExchangeTarget()),
        ("proto-body", "message bodies into Lua tables against the sample's schemas and the every-type fixture", r => new ProtoBodyTarget(r)),
        ("proto-text", ".proto schema text through the parser", r => new ProtoTextTarget(r)),
        ("bundle", "bundle container and the asset decoders behind it", r => new BundleTarget(r)),
        ("dc", "the DC record: JSON and its dependency table", r => new DcTarget(r)),
        ("hotupdate-list", "the hot-update list checked against downloaded files", r => new HotUpdateListTarget(r)),
        ("file-list", "the downloaded file list, written into the hot-update list and checked", r => new FileListTarget(r)),
        ("debug-records", "debug tool records through the record allowlist", r => new DebugRecordTarget(r)),
        ("debug-frames", "debug tool byte stream into a debug server connection over loopback", r => new DebugFrameTarget(r)),
        ("log-upload", "log upload bodies in the dev server's log receiver", _ => new LogUploadTarget()),

        // The separated-value tables of the localization work get their target here, seeded from
        // the sample game's language tables, once their reader lands.
    ];

    /// <summary>
    /// Lazily projected in table order, with the factory left out.
    /// </summary>
    public static IEnumerable<(string Name, string Description)> All => Entries.Select(e => (e.Name, e.Description));

    /// <summary>
    /// Builds a new list on each read.
    /// </summary>
    public static IReadOnlyList<string> Names => [.. Entries.Select(e => e.Name)];

    /// <exception cref="ArgumentException">No target has that name.</exception>
    public static IFuzzTarget Create(string name, Repository repository)
    {
        foreach (var entry in Entries)
        {
            // Ordinal, case-sensitive match: "DC" does not find "dc". With two rows of the same
            // name, the earlier one would win.
            if (entry.Name == name)
            {
                return entry.Create(repository);
            }
        }

        // Reached only after the whole table failed to match; the message lists the valid names so
        // a mistyped one can be corrected.
        throw new ArgumentException($"no fuzz target \"{name}\"; the targets are: {string.Join(", ", Names)}", nameof(name));
    }
}
