using BenchmarkDotNet.Attributes;

namespace Moonhost.Benchmarks.Resources;

/// <summary>
/// CRC-32 of a 64 MB file against reading the same file with the same block size and doing
/// nothing else: the ratio shows what the checksum adds on top of the read. The file stays in the
/// page cache after the first pass, so both sides measure memory-speed reads.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class Crc32FileBenchmarks
{
    private const int Size = 64 * 1024 * 1024;
    private string _path = string.Empty;
    private byte[] _block = [];

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "moonhost-crc-bench.bin");
        var data = new byte[Size];
        new Random(4).NextBytes(data);
        File.WriteAllBytes(_path, data);
        _block = new byte[1 << 20];
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public long ReadFileAlone()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        long total = 0;
        int read;
        while ((read = stream.Read(_block, 0, _block.Length)) > 0)
            total += read;
        return total;
    }

    [Benchmark]
    public int Crc32File() => AB.CRC32.File(_path);
}
