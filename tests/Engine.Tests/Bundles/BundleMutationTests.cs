using System.Buffers.Binary;
using System.IO.Hashing;
using Moonhost.Engine.Bundles;

namespace Moonhost.Engine.Tests.Bundles;

/// <summary>
/// Feeds the reader thousands of damaged bundles. Each must either load (a change the format
/// cannot notice, such as a flipped byte of stored data) or fail with a <see cref="BundleException"/>;
/// any other exception, a hang or a runaway allocation fails the test.
/// </summary>
public class BundleMutationTests : IDisposable
{
    private const int Filler = 21;
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void DamagedBundlesLoadOrFailCleanly(int seed, bool forgeChecksums)
    {
        byte[] original = BundleFileTests.SampleWriter().ToArray(Filler);
        var random = new Random(seed);
        string path = _dir.File("mutant.ab");
        int failures = 0;
        var reasons = new HashSet<string>();

        for (int round = 0; round < 1500; round++)
        {
            byte[] mutant = Mutate(original, random);
            if (forgeChecksums)
                FixChecksums(mutant);
            File.WriteAllBytes(path, mutant);

            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                using var reader = BundleReader.Open(path, Filler);
                foreach (var entry in reader.Entries)
                {
                    reader.ReadData(entry);
                    foreach (var sub in entry.SubAssets)
                        reader.ReadData(sub);
                }
            }
            catch (BundleException e)
            {
                failures++;
                reasons.Add(e.Message[..Math.Max(0, e.Message.IndexOf(_dir.Path, StringComparison.Ordinal))]);
            }

            // Nothing a bundle claims may cost far more memory than LZ4 could expand its bytes to.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 1_000_000 + 300L * mutant.Length, $"round {round} allocated {allocated} bytes");
        }

        Assert.InRange(failures, 100, 1500);
        if (forgeChecksums)
            Assert.Contains(reasons, r => !r.Contains("checksum mismatch", StringComparison.Ordinal));
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = original.ToList();
        int changes = random.Next(1, 4);
        for (int i = 0; i < changes; i++)
        {
            int at = random.Next(Filler, bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x00; break;
                case 3: bytes.RemoveRange(at, Math.Min(random.Next(1, 9), bytes.Count - at)); break;
                case 4: bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 5)).Select(_ => (byte)random.Next(256))); break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }

            if (bytes.Count <= Filler)
                break;
        }

        return [.. bytes];
    }

    /// <summary>Recomputes both checksums so that the mutation reaches the table's own checks.</summary>
    private static void FixChecksums(byte[] bytes)
    {
        if (bytes.Length < Filler + 32)
            return;
        var header = bytes.AsSpan(Filler, 32);
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        if (tableLength >= 0 && tableLength <= bytes.Length - Filler - 32)
            BinaryPrimitives.WriteUInt32LittleEndian(header[24..], Crc32.HashToUInt32(bytes.AsSpan(Filler + 32, tableLength)));
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], Crc32.HashToUInt32(header[..28]));
    }
}
