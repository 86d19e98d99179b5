/*
 * Writes each input to one file in a temporary folder, opens it as a bundle, loads its entries and
 * sums up the result as a label. An input is filler up to the load offset, then the container; the
 * lowest bit of its first byte decides whether the checksums are forged. A refusal comes either as
 * a BundleException from opening or as an error line in the console watch, which is therefore
 * cleared before each input. The file and the watch are shared by all calls on an instance, so
 * runs must not overlap.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// A bundle file as a download or a damaged install leaves it: opened at its load offset and
/// every asset and sub-asset loaded through the asset decoders. When the first filler byte is
/// odd the two checksums are recomputed first, so that mutations reach the table and the
/// decoders behind it instead of stopping at the checksum.
/// </summary>
public sealed class BundleTarget : FuzzTarget
{
    private const string FileName = "hfuzz.ab";
    private const int HeaderSize = 32;

    private readonly Repository _repository;
    private readonly string _directory = Directory.CreateTempSubdirectory("moonhost-fuzz-bundle-").FullName;
    private readonly string _path;
    private readonly int _offset;
    private readonly ConsoleWatch _console = new();

    public BundleTarget(Repository repository)
    {
        _repository = repository;
        _path = Path.Combine(_directory, FileName);
        // The offset is derived from the file name, so the file must be written under this same
        // name for the two to agree.
        _offset = BundleNaming.LoadOffset(FileName);
    }

    public override string Name => "bundle";

    public override int MaxInputLength => 256 * 1024;

    public override IReadOnlyList<byte[]> Seeds
    {
        get
        {
            var seeds = new List<byte[]>();
            foreach (string file in Directory.GetFiles(Path.Combine(_repository.BuiltContent, "ab")).Order(StringComparer.Ordinal))
            {
                byte[] bytes = File.ReadAllBytes(file);
                int offset = BundleNaming.LoadOffset(file);
                // Files too short for their offset, or without the container's magic bytes there,
                // are no use as seeds.
                if (bytes.Length < offset || !bytes.AsSpan(offset).StartsWith("MHBN"u8))
                {
                    continue;
                }

                // Our own filler, even and odd, in front of the real container.
                byte[] body = bytes[offset..];
                // The bundle's own filler is replaced, since its length followed from another file
                // name. Zero filler is even, so this seed keeps its checksums as built.
                seeds.Add([.. new byte[_offset], .. body]);
                var forging = new byte[_offset];
                forging[0] = 1;
                seeds.Add([.. forging, .. body]);
            }

            if (seeds.Count == 0)
            {
                throw new FileNotFoundException("no built bundles to start from; build the sample game first", _repository.BuiltContent);
            }

            return seeds;
        }
    }

    public override IReadOnlyList<byte[]> Tokens => [.. new[] { "MHBN"u8.ToArray(), [1, 0], [0, 0, 0, 0], [0xFF, 0xFF, 0xFF, 0x7F] }];

    public override string Run(byte[] input)
    {
        byte[] file = input;
        if (input.Length > 0 && (input[0] & 1) == 1)
        {
            // Forge on a copy: the caller puts the input array itself into a finding, which must
            // hold the bytes that were fed in.
            file = (byte[])input.Clone();
            ForgeChecksums(file, _offset);
        }

        File.WriteAllBytes(_path, file);
        _console.Clear();
        ResourceBundle bundle;
        try
        {
            bundle = ResourceBundle.Open(_path, (ulong)_offset);
        }
        catch (BundleException e)
        {
            return Refused(e, input);
        }

        int loaded = 0;
        try
        {
            // No catch here: an exception from loading leaves Run after the unload, and InputCheck
            // reports it as a finding.
            foreach (var entry in bundle.Entries)
            {
                loaded += bundle.LoadAssetWithSubAssets(entry.Address, typeof(Asset)).Count;
                bundle.ReadBytes(entry.Address);
            }
        }
        finally
        {
            bundle.Unload(true);
        }

        // Comes before the label, so that a programming fault that was only logged becomes a
        // finding instead of passing as a refusal.
        _console.ThrowOnFault();
        return "opened, " + (_console.Errors.Count == 0 ? "all loaded" : "refused: " + Label(_console.Errors[0], input))
            + (loaded == 0 ? ", nothing" : string.Empty);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _console.Dispose();
            Directory.Delete(_directory, recursive: true);
        }
    }

    /// <summary>
    /// Changes the array in place. Input too short for a whole header is left alone, and opening it
    /// has to deal with that.
    /// </summary>
    private static void ForgeChecksums(byte[] bytes, int offset)
    {
        if (bytes.Length < offset + HeaderSize)
        {
            return;
        }

        var header = bytes.AsSpan(offset, HeaderSize);
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        // The length comes from mutated bytes. When it is negative or runs past the end, the table
        // checksum stays as it is, but the header is still signed.
        if (tableLength >= 0 && tableLength <= bytes.Length - offset - HeaderSize)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(header[24..], Crc32.HashToUInt32(bytes.AsSpan(offset + HeaderSize, tableLength)));
        }

        // Must be last: this checksum covers header bytes 0 to 27, which include the table
        // checksum just written at 24.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], Crc32.HashToUInt32(header[..28]));
    }
}
