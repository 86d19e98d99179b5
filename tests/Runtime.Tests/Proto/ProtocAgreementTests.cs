/*
 * Loads a set of schema files through ProtoMgr, has protoc compile the same files into a
 * descriptor set, and compares the two. The test walks protoc's files, and CompareMessage and
 * CompareEnum look up each name in ProtoMgr.MessageMap and add mismatches to one list, so a
 * failure shows them together. RunProtoc must run before the comparison, since it fills
 * ProtocPackages, which Short uses to strip packages from type names. A final count catches names
 * that only our side registered.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using global::Proto;
using Google.Protobuf.Reflection;
using FieldType = global::Proto.FieldType;

namespace Moonhost.Runtime.Tests.Proto;

/// <summary>
/// Our descriptor model against protoc's own reading of the same files: every message, field and
/// enum of a corpus that uses each construct a game team brings, compared one by one.
/// </summary>
[Collection(ProtoCollection.Name)]
public sealed class ProtocAgreementTests : IDisposable
{
    /// <summary>
    /// Both our loader and protoc start from this list; files they import are not named here.
    /// </summary>
    private static readonly string[] Listed = ["game3.proto", "legacy2.proto", "all_types.proto", "login.proto", "game.proto"];

    private readonly ProtoTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_corpus_loads_as_protoc_reads_it()
    {
        var include = Path.Combine(ProtocHome(), "build", "native", "include");
        // The three folders are flattened into one. File.Copy does not overwrite, so a file name
        // used in two of them makes the test throw.
        foreach (var dir in new[] { "Corpus", "Sample", "Fixtures" })
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Proto", dir), "*.proto"))
                File.Copy(f, Path.Combine(_kit.Folder, Path.GetFileName(f)));
        // The well-known files come from where protoc itself reads them.
        ProtoParser.BytesLoader = path =>
        {
            // The temp folder wins, and protoc's include folder is the fallback under the same
            // relative path. Null means the file is in neither. The kit puts the previous loader
            // back on Dispose.
            var inFolder = Path.GetFullPath(path);
            if (File.Exists(inFolder)) return File.ReadAllBytes(inFolder);
            var wellKnown = Path.Combine(include, Path.GetRelativePath(_kit.Folder, path));
            return File.Exists(wellKnown) ? File.ReadAllBytes(wellKnown) : null;
        };
        _kit.Load(Listed);
        Assert.Empty(_kit.Warnings);

        var set = RunProtoc(include);
        var differences = new List<string>();
        int messages = 0, enums = 0;
        foreach (var file in set.File)
        {
            var context = new FileContext(file.Package, file.Syntax == "proto3");
            // Top-level enums and enums nested in messages are counted separately, because
            // CompareMessage does not look at enums.
            foreach (var m in file.MessageType) messages += CompareMessage(context, m, string.Empty, differences);
            foreach (var e in file.EnumType) enums += CompareEnum(e, string.Empty, differences);
            foreach (var e in AllNested(file.MessageType)) enums += CompareEnum(e.Enum, e.Scope, differences);
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
        // Every name we registered is one of protoc's, apart from the shared map entries.
        int ours = ProtoMgr.MessageMap.Keys.Count(n => !n.StartsWith("map_", StringComparison.Ordinal));
        // MessageMap holds messages and enums together, hence the sum. Map entries are left out on
        // both sides: here by the map_ prefix, in CompareMessage by protoc's MapEntry option.
        Assert.Equal(messages + enums, ours);
        // Guards against a pass where protoc returned little or nothing to compare.
        Assert.True(messages > 40, "the corpus reached protoc: " + messages);
    }

    private sealed record FileContext(string Package, bool Proto3);

    /// <summary>
    /// Yields enums declared inside messages at any depth, with the dotted name of the enclosing
    /// message: E inside B inside A gives scope "A.B". Top-level enums are not included.
    /// </summary>
    private static IEnumerable<(EnumDescriptorProto Enum, string Scope)> AllNested(IEnumerable<DescriptorProto> messages, string scope = "")
    {
        foreach (var m in messages)
        {
            var name = Qualify(scope, m.Name);
            foreach (var e in m.EnumType) yield return (e, name);
            foreach (var inner in AllNested(m.NestedType, name)) yield return inner;
        }
    }

    /// <summary>
    /// Returns how many messages protoc has here, this one and its nested ones, whether or not we
    /// registered them, so that the total can be checked against our own count.
    /// </summary>
    private static int CompareMessage(FileContext file, DescriptorProto m, string scope, List<string> diff)
    {
        var name = Qualify(scope, m.Name);
        int count = 1;
        // protoc turns a map field into a nested entry message. It is no declared message, so it
        // is neither counted nor looked up.
        foreach (var inner in m.NestedType)
            if (inner.Options?.MapEntry != true) count += CompareMessage(file, inner, name, diff);
        if (!ProtoMgr.MessageMap.TryGetValue(name, out var psb) || psb is not ProtoMessage ours)
        {
            diff.Add($"message {name}: not registered");
            return count;
        }
        var fields = ours.FieldDict.Select(p => p.Value).ToDictionary(f => f.Name);
        if (fields.Count != m.Field.Count) diff.Add($"message {name}: {fields.Count} fields, protoc {m.Field.Count}");
        foreach (var f in m.Field)
        {
            var where = $"{name}.{f.Name}";
            if (!fields.TryGetValue(f.Name, out var o))
            {
                diff.Add($"{where}: missing");
                continue;
            }
            // protoc's type names are absolute, such as ".pkg.Outer.ItemsEntry", so the entry's
            // full name is rebuilt from package, message and entry name. Null means an ordinary
            // field.
            var entry = f.Type == FieldDescriptorProto.Types.Type.Message
                ? m.NestedType.FirstOrDefault(n => n.Options?.MapEntry == true && "." + Qualify(Qualify(file.Package, name), n.Name) == f.TypeName)
                : null;
            Check(diff, where, "number", f.Number, o.ID);
            if (entry != null)
            {
                // protoc labels map fields as repeated while our model has a label of its own, so
                // the expected value is fixed and the ordinary checks below are skipped.
                Check(diff, where, "label", LabelType.LT_Map, o.LabelType);
                // Relies on FieldDict giving the key first and the value second, as protoc's entry
                // does.
                var entryFields = Assert.IsType<ProtoMessage>(o.UserDefined).FieldDict.Select(p => p.Value).ToList();
                Check(diff, where, "map key", (int)entry.Field[0].Type, (int)entryFields[0].FieldType);
                Check(diff, where, "map value", (int)entry.Field[1].Type, (int)entryFields[1].FieldType);
                Check(diff, where, "map value type", Short(file, entry.Field[1].TypeName), entryFields[1].UserDefined?.Name ?? "");
                continue;
            }
            // Compared as numbers, so FieldType has to keep the numeric values of the descriptor's
            // type enum.
            Check(diff, where, "type", (int)f.Type, (int)o.FieldType);
            Check(diff, where, "type name", Short(file, f.TypeName), o.UserDefined?.Name ?? "");
            Check(diff, where, "label", (int)f.Label, o.LabelType switch
            {
                LabelType.LT_Required => 2,
                LabelType.LT_Repeated => 3,
                _ => 1,
            });
            // An explicit packed option decides. Without one, repeated scalars are packed in
            // proto3 and not in proto2.
            bool packed = f.Options?.HasPacked == true ? f.Options.Packed
                : file.Proto3 && f.Label == FieldDescriptorProto.Types.Label.Repeated && IsPackable(f.Type);
            Check(diff, where, "packed", packed, o.WritesPacked);
            // protoc wraps a proto3 optional field in a synthetic oneof; that one is expected as
            // null on our side.
            Check(diff, where, "oneof", f.HasOneofIndex && !f.Proto3Optional ? m.OneofDecl[f.OneofIndex].Name : null, o.OneofName);
            Check(diff, where, "proto3 optional", f.Proto3Optional, o.Proto3Optional);
            // Without a declared default the expected text is null, so a non-enum field must then
            // have a null DefaultValue.
            Check(diff, where, "default", f.HasDefaultValue ? f.DefaultValue : null, DefaultText(o, f.HasDefaultValue));
        }
        return count;
    }

    private static int CompareEnum(EnumDescriptorProto e, string scope, List<string> diff)
    {
        var name = Qualify(scope, e.Name);
        if (!ProtoMgr.MessageMap.TryGetValue(name, out var psb) || psb is not ProtoEnum ours)
        {
            diff.Add($"enum {name}: not registered");
            return 1;
        }
        // Names and numbers are joined in order, so a changed order of values is a difference as
        // well.
        Check(diff, name, "values", string.Join(",", e.Value.Select(v => $"{v.Name}={v.Number}")),
            string.Join(",", ours.Values.Select(v => $"{v.Key}={v.Value}")));
        return 1;
    }

    private static bool IsPackable(FieldDescriptorProto.Types.Type t) =>
        t is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
            or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);

    /// <summary>Our default in protoc's text form; an enum field's implied first value counts as none.</summary>
    private static string? DefaultText(ProtoField o, bool explicitDefault)
    {
        // protoc gives an enum default by name and our model holds a number, so it is turned back
        // into its name.
        if (o.UserDefined is ProtoEnum pe)
            return explicitDefault && o.DefaultValue is long v ? pe.NameOf((int)v) : null;
        return o.DefaultValue switch
        {
            null => null,
            bool b => b ? "true" : "false",
            double d => double.IsPositiveInfinity(d) ? "inf" : double.IsNegativeInfinity(d) ? "-inf" : double.IsNaN(d) ? "nan"
                : d.ToString("R", CultureInfo.InvariantCulture),
            byte[] bytes when o.FieldType == FieldType.FT_String => Encoding.UTF8.GetString(bytes),
            byte[] bytes => CEscape(bytes),
            IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
            var x => x.ToString(),
        };
    }

    /// <summary>
    /// Writes bytes the way protoc prints a bytes default: 01 FF becomes \001\377. The octal form
    /// is padded to three digits, so a digit that follows cannot be read as part of it.
    /// </summary>
    private static string CEscape(byte[] bytes)
    {
        var sb = new StringBuilder();
        foreach (var b in bytes)
        {
            sb.Append(b switch
            {
                (byte)'\n' => "\\n",
                (byte)'\r' => "\\r",
                (byte)'\t' => "\\t",
                (byte)'"' => "\\\"",
                (byte)'\'' => "\\'",
                (byte)'\\' => "\\\\",
                < 0x20 or >= 0x7F => "\\" + Convert.ToString(b, 8).PadLeft(3, '0'),
                _ => ((char)b).ToString(),
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// Turns ".pkg.Outer.Inner" into "Outer.Inner" when pkg is a known package. Scalars have an
    /// empty type name and stay empty.
    /// </summary>
    private static string Short(FileContext file, string typeName)
    {
        if (typeName.Length == 0) return "";
        var name = typeName.TrimStart('.');
        // Names are global: the package a type was declared in is not part of its name.
        foreach (var p in ProtocPackages)
            if (name.StartsWith(p + ".", StringComparison.Ordinal)) return name[(p.Length + 1)..];
        return name;
    }

    /// <summary>
    /// Filled by RunProtoc, longest package first, because Short stops at the first match: with "a"
    /// ahead of "a.b", ".a.b.M" would become "b.M".
    /// </summary>
    private static readonly List<string> ProtocPackages = [];

    private static void Check<T>(List<string> diff, string where, string what, T protoc, T ours)
    {
        if (!EqualityComparer<T>.Default.Equals(protoc, ours)) diff.Add($"{where}: {what} is {ours}, protoc says {protoc}");
    }

    private static string Qualify(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;

    private FileDescriptorSet RunProtoc(string include)
    {
        var exe = Path.Combine(ProtocHome(), "tools", ToolsFolder(), OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        var output = Path.Combine(_kit.Folder, "set.pb");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The search order matches the loader's: temp folder first, then the include folder.
        psi.ArgumentList.Add("--proto_path=" + _kit.Folder);
        psi.ArgumentList.Add("--proto_path=" + include);
        // Puts imported files into the set, so their messages and enums are compared and counted
        // too.
        psi.ArgumentList.Add("--include_imports");
        psi.ArgumentList.Add("--descriptor_set_out=" + output);
        foreach (var f in Listed) psi.ArgumentList.Add(f);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since a child blocked on a full error pipe would not
        // exit.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "protoc: " + errors);
        var set = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(output));
        ProtocPackages.Clear();
        ProtocPackages.AddRange(set.File.Select(f => f.Package).Where(s => s.Length > 0).Distinct().OrderByDescending(s => s.Length));
        return set;
    }

    private static string ToolsFolder()
    {
        var os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        // An architecture not listed here falls back to x64.
        var arch = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture switch
        {
            System.Runtime.InteropServices.Architecture.Arm64 => "arm64",
            System.Runtime.InteropServices.Architecture.X86 => "x86",
            _ => "x64",
        };
        return os + "_" + arch;
    }

    /// <summary>The Grpc.Tools package the test project restores, which ships protoc.</summary>
    private static string ProtocHome()
    {
        var root = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var versions = Directory.GetDirectories(Path.Combine(root, "grpc.tools"));
        Assert.NotEmpty(versions);
        // Sorted as versions, not text, so a minor version of 10 ranks above 9. A folder name that
        // does not parse counts as 0.0 and is picked only if nothing ranks higher.
        return versions.OrderBy(v => Version.TryParse(Path.GetFileName(v), out var ver) ? ver : new Version()).Last();
    }
}
