using System.Security.Cryptography;
using System.Text;

namespace Moonhost.Fuzz.Running;

/// <summary>
/// The inputs that once broke a decoder, one folder per target, each file named after its
/// finding's kind and content hash with a note beside it. Tests replay every one of them.
/// </summary>
public sealed class RegressionStore
{
    public const string InputExtension = ".bin";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public RegressionStore(string directory)
    {
        Directory = directory;
    }

    public string Directory { get; }

    /// <summary>Keeps the input of a finding (once per content) and gives its path.</summary>
    public string Save(string target, Finding finding)
    {
        string folder = Path.Combine(Directory, target);
        System.IO.Directory.CreateDirectory(folder);
        string hash = Convert.ToHexStringLower(SHA256.HashData(finding.Input))[..16];
        string path = Path.Combine(folder, finding.Kind + "-" + hash + InputExtension);
        File.WriteAllBytes(path, finding.Input);
        File.WriteAllText(Path.ChangeExtension(path, ".txt"), finding.Detail + "\n", Utf8NoBom);
        return path;
    }

    /// <summary>Every kept input of one target, in file name order.</summary>
    public IReadOnlyList<string> Inputs(string target)
    {
        string folder = Path.Combine(Directory, target);
        return System.IO.Directory.Exists(folder)
            ? [.. System.IO.Directory.GetFiles(folder, "*" + InputExtension).Order(StringComparer.Ordinal)]
            : [];
    }
}
