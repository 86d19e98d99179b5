/*
 * Runs the whole content build on a small generated project and reads the results back: the
 * bundles, the dc file that maps asset addresses to bundles, and the list of file checksums. Each
 * test starts from Project and builds into its Out folder, where the results land in "ab"; the
 * tests of bad input first spoil the project. Bundles are opened at the offset BundleNaming gives
 * for their name, so builder and reader must agree on it. Expected names and counts follow from
 * Config and Project and have to change with them.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Moonhost.Content.Build;
using Moonhost.Engine;
using Moonhost.Engine.Bundles;

namespace Moonhost.Content.Tests;

public class ContentBuildTests
{
    /// <summary>
    /// "dcignore" is matched against built addresses (Assets/Bytes/LuaCode/...), not against source
    /// paths such as LuaCode/dev/tool.lua.
    /// </summary>
    private const string Config = """
        {
          "exclude": ["/test/"],
          "dcignore": ["^Assets/Bytes/LuaCode/dev/"],
          "dcignoreexclude": ["dev/keep"],
          "res": [
            { "path": "LuaCode", "category": "dir", "ext": ["*.lua"], "rec": true, "bundle": "hlua" },
            { "path": "Protobuf", "category": "dir", "ext": ["*.proto"], "compress": "uncompressed" },
            { "path": "I18n", "category": "dir", "ext": ["*.tsv"], "bundle": "i18n" },
            { "path": "Assets/Config", "category": "file", "ext": ["*.json"] }
          ]
        }
        """;

    /// <summary>
    /// Each line is 11 characters but 13 bytes in UTF-8, so 3,300 against 3,900 in all: a reader
    /// that confused the two lengths would not return this text. The repetition also gives Lz4
    /// something to shrink.
    /// </summary>
    private static readonly string LongLua = string.Concat(Enumerable.Repeat("print('界')\n", 300));

    /// <summary>
    /// Three scripts take different routes: test/t.lua is excluded altogether, dev/tool.lua is
    /// bundled but gets no dc entry, and dev/keep.lua, beside it, gets one through
    /// "dcignoreexclude".
    /// </summary>
    private static ContentProject Project() => new ContentProject(Config)
        .Write("LuaCode/Root.lua", "-- root")
        .Write("LuaCode/ui/Main.lua", LongLua)
        .Write("LuaCode/dev/tool.lua", "-- dev")
        .Write("LuaCode/dev/keep.lua", "-- keep")
        .Write("LuaCode/test/t.lua", "-- test only")
        .Write("Protobuf/login.proto", "message Login {}")
        .Write("I18n/cn.tsv", "key\tvalue")
        .Write("I18n/en.tsv", "key\tvalue")
        .Write("Assets/Config/Game.Settings.json", "{}");

    [Fact]
    public void BuildsBundlesAtTheirOffsetsWithTheirAddresses()
    {
        using var project = Project();
        var report = ContentBuilder.Build(new BuildOptions(project.Root, project.Out, ResVersion: "2.5"));
        string ab = Path.Combine(project.Out, "ab");

        // Without a "bundle" name, the path in lower case gives it, with slashes turned into
        // underscores: the folder for "dir" (protobuf.ab), each file for "file", where only the
        // last extension goes (Game.Settings.json gives assets_config_game.settings.ab).
        Assert.Equal(["assets_config_game.settings.ab", "dc", "hlua.ab", "i18n.ab", "list", "protobuf.ab"],
            Directory.GetFiles(ab).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("dc", report.Bundles[^1].Name);

        using (var lua = BundleReader.Open(Path.Combine(ab, "hlua.ab"), BundleNaming.LoadOffset("hlua.ab")))
        {
            // A bundle whose name begins with "h" keeps its assets under the hash of their address.
            var main = lua.Find(BundleNaming.HashedAddress("Assets/Bytes/LuaCode/ui/Main.bytes"))!;
            Assert.Equal(LongLua, Encoding.UTF8.GetString(lua.ReadData(main)));
            Assert.Equal((8, "Main", BundleCompression.Lz4), (main.TypeNumber, main.Name, main.Compression));
            // The literal pins the hash itself. The lookup of Main computes its key with
            // HashedAddress, so it would still pass if the hash changed for builder and reader
            // alike.
            Assert.NotNull(lua.Find("1083194089")); // Assets/Bytes/LuaCode/Root.bytes
            Assert.Null(lua.Find("Assets/Bytes/LuaCode/Root.bytes"));
            // The four are Root, ui/Main, dev/tool and dev/keep; being ignored for dc does not
            // keep dev/tool out of the bundle.
            Assert.Equal(4, lua.Entries.Count); // the /test/ script stays out
        }

        using (var proto = BundleReader.Open(Path.Combine(ab, "protobuf.ab"), BundleNaming.LoadOffset("protobuf.ab")))
        {
            // A source outside Assets gets an address under Assets/Bytes with the extension
            // .bytes. This bundle's name does not begin with "h", so the plain address finds it.
            var login = proto.Find("Assets/Bytes/Protobuf/login.bytes")!;
            Assert.Equal(BundleCompression.Stored, login.Compression);
            Assert.Equal("message Login {}", Encoding.UTF8.GetString(proto.ReadData(login)));
        }

        // A file already under Assets keeps its path, letter case and extension as its address,
        // although the bundle's own name is in lower case.
        using (var settings = BundleReader.Open(Path.Combine(ab, "assets_config_game.settings.ab"), BundleNaming.LoadOffset("assets_config_game.settings.ab")))
            Assert.NotNull(settings.Find("Assets/Config/Game.Settings.json"));
    }

    [Fact]
    public void DcFileMapsEveryAddressToItsBundle()
    {
        using var project = Project();
        ContentBuilder.Build(new BuildOptions(project.Root, project.Out, ResVersion: "2.5"));

        string dcPath = Path.Combine(project.Out, "ab", "dc");
        // Pinned as a number, so a changed offset fails here even if builder and reader still
        // agree. LoadOffset is given a full path here and a bare file name for the other bundles.
        Assert.Equal(30, BundleNaming.LoadOffset(dcPath));
        using var dc = BundleReader.Open(dcPath, 30);
        var json = JsonDocument.Parse(dc.ReadData(dc.Find("13199")!)).RootElement;
        Assert.Equal("2.5", json.GetProperty("Version").GetString());
        Assert.True(json.GetProperty("Encrypt").GetBoolean());
        // The languages match the names of the project's two I18n tables, cn.tsv and en.tsv.
        Assert.Equal("cn,en", json.GetProperty("Lang").GetString());

        var map = DecodeDepends(json);
        Assert.Equal(["hlua.ab"], map["Assets/Bytes/LuaCode/Root.bytes"]);
        Assert.Equal(["hlua.ab"], map["Assets/Bytes/LuaCode/dev/keep.bytes"]);
        Assert.False(map.ContainsKey("Assets/Bytes/LuaCode/dev/tool.bytes"));
        Assert.Equal(["i18n.ab"], map["Assets/Bytes/I18n/cn.bytes"]);
        Assert.Equal(["protobuf.ab"], map["Assets/Bytes/Protobuf/login.bytes"]);
        Assert.Equal(["assets_config_game.settings.ab"], map["Assets/Config/Game.Settings.json"]);
        // A bundle's own name is a key too, and maps to itself.
        Assert.Equal(["hlua.ab"], map["hlua.ab"]);
    }

    [Fact]
    public void FileListHasNameSignedCrcAndSizeOfEveryFile()
    {
        using var project = Project();
        ContentBuilder.Build(new BuildOptions(project.Root, project.Out));
        string ab = Path.Combine(project.Out, "ab");

        string list = File.ReadAllText(Path.Combine(ab, "list"));
        Assert.DoesNotContain("\r", list);
        var lines = list.Split('\n');
        // The build leaves six files in "ab"; the list names the five besides itself, dc included.
        // A newline at the end would make Split return a sixth, empty line.
        Assert.Equal(5, lines.Length);
        foreach (string line in lines)
        {
            var parts = line.Split(' ');
            byte[] bytes = File.ReadAllBytes(Path.Combine(ab, parts[0]));
            // The checksum covers the file's bytes from the very start, not from the load offset,
            // and is written as a signed number: 0xFFFFFFFF would read -1.
            Assert.Equal(unchecked((int)Crc32.HashToUInt32(bytes)).ToString(System.Globalization.CultureInfo.InvariantCulture), parts[1]);
            Assert.Equal(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), parts[2]);
        }
    }

    [Fact]
    public void RebuildingReplacesStaleBundles()
    {
        using var project = Project();
        ContentBuilder.Build(new BuildOptions(project.Root, project.Out));
        // This is the only file of its group, so the second build has nothing to put in
        // protobuf.ab and must remove the one left in the same output folder.
        File.Delete(Path.Combine(project.Root, "Protobuf/login.proto"));
        ContentBuilder.Build(new BuildOptions(project.Root, project.Out));
        Assert.False(File.Exists(Path.Combine(project.Out, "ab", "protobuf.ab")));
        Assert.DoesNotContain("protobuf.ab", File.ReadAllText(Path.Combine(project.Out, "ab", "list")));
    }

    /// <summary>
    /// Each case holds a label for the failure message, a change that spoils a valid project, and a
    /// fragment the error must contain. Writing Bundle.json replaces the whole Config, so such a
    /// case sees only its own groups.
    /// </summary>
    public static TheoryData<string, Action<ContentProject>, string> BadInputs => new()
    {
        { "malformed json", p => p.Write("Bundle.json", "{ \"res\": [ }"), "Bundle.json:" },
        { "unknown category", p => p.Write("Bundle.json", """{ "res": [ { "path": "LuaCode", "category": "folder", "ext": ["*.lua"] } ] }"""), "category \"folder\"" },
        { "broken picture", p => p.Write("Bundle.json", """{ "res": [ { "path": "Assets", "category": "file", "ext": ["*.png"] } ] }""").Write("Assets/a.png", "x"), "Assets/a.png: " },
        { "bad bundle name", p => p.Write("Bundle.json", """{ "res": [ { "path": "LuaCode", "ext": ["*.lua"], "bundle": "../up" } ] }"""), "names bundle \"../up\"" },
        { "same byte path", p => p.Write("LuaCode/Root.proto.lua", "x").Write("Bundle.json", """{ "res": [ { "path": "LuaCode", "ext": ["*.lua", "*.txt"] } ] }""").Write("LuaCode/Root.txt", "y"), "both become \"Assets/Bytes/LuaCode/Root.bytes\"" },
        { "label prefix", p => p.Labels("StartAppUpdate", "1\tStart_x\tLuaCode/Root.lua"), "label tables: StartAppUpdate.tsv label Start_x error, need prefix StartAppUpdate" },
        { "no Bundle.json", p => File.Delete(Path.Combine(p.Root, "Bundle.json")), "no Bundle.json in" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputStopsTheBuildWithAClearMessage(string what, Action<ContentProject> spoil, string expected)
    {
        using var project = Project();
        spoil(project);
        // Assert.Throws accepts this exact type only, so the InvalidDataException from the label
        // tables has to arrive converted, its text following "label tables: ".
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new BuildOptions(project.Root, project.Out)));
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    /// <summary>
    /// However many tables are absent, one warning names them all. The first case can expect
    /// BigDownload alone because the project starts with the other tables in place.
    /// </summary>
    [Theory]
    [InlineData(new[] { "BigDownload" }, "no BigDownload.tsv; read as empty tables")]
    [InlineData(new[] { "InsideResource", "StartAppUpdate", "PriorUpdate", "InAppDownload", "BigDownload", "AdvanceDownload", "OtherDownloader" },
        "no InsideResource.tsv, StartAppUpdate.tsv, PriorUpdate.tsv, InAppDownload.tsv, BigDownload.tsv, AdvanceDownload.tsv, OtherDownloader.tsv; read as empty tables")]
    public void AbsentLabelTablesReadAsEmptyWithOneWarning(string[] absent, string message)
    {
        using var project = Project();
        foreach (var table in absent)
            File.Delete(Path.Combine(project.Root, $"Code/Config/{table}.tsv"));
        var report = ContentBuilder.Build(new BuildOptions(project.Root, project.Out));
        // The predicate picks out one code, so warnings of other kinds do not disturb the test.
        var warning = Assert.Single(report.Warnings, w => w.Code == ContentBuilder.AbsentLabelTables);
        Assert.Equal(message, warning.Message);
        Assert.True(File.Exists(Path.Combine(project.Out, "ab", "dc")));
    }

    [Fact]
    public void CommandExitsNonZeroOnBadInputAndZeroOnSuccess()
    {
        using var project = Project();
        // One argument leaves the output folder out, which is a usage error; a root that does not
        // exist is bad input instead.
        Assert.Equal(BuildCommand.Usage, BuildCommand.Run([project.Root]));
        Assert.Equal(BuildCommand.BadInput, BuildCommand.Run([Path.Combine(project.Root, "nowhere"), project.Out]));
        Assert.Equal(BuildCommand.Ok, BuildCommand.Run([project.Root, project.Out, "--res-version", "3"]));
        Assert.True(File.Exists(Path.Combine(project.Out, "ab", "dc")));
    }

    /// <summary>Reads the DC table the way the runtime does: count, then key, n, n values.</summary>
    private static Dictionary<string, string[]> DecodeDepends(JsonElement json)
    {
        // Names are stored once in IDs, and the table refers to them by index.
        var ids = json.GetProperty("IDs").EnumerateArray().Select(e => e.GetString()!).ToArray();
        var table = Convert.FromBase64String(json.GetProperty("Depends").GetString()!);
        // Reads four bytes, low byte first, and moves the caller's position past them, so the
        // order of the calls is the layout of the table.
        int Read(ref int at) { int v = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(at)); at += 4; return v; }
        int pos = 0;
        int count = Read(ref pos);
        var map = new Dictionary<string, string[]>();
        // An entry with one value takes 12 bytes: key index, the count 1, value index. With the
        // leading count, a table of one such entry is 16 bytes long.
        for (int i = 0; i < count; i++)
        {
            string key = ids[Read(ref pos)];
            int n = Read(ref pos);
            var values = new string[n];
            for (int k = 0; k < n; k++)
                values[k] = ids[Read(ref pos)];
            map[key] = values;
        }

        // Bytes left over would mean that the count or an entry's length was misread, even if the
        // entries looked plausible.
        Assert.Equal(table.Length, pos);
        return map;
    }
}
