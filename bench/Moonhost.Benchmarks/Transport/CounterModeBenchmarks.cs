using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Crypto;

namespace Moonhost.Benchmarks.Transport;

/// <summary>
/// Counter-mode keystream against plain AES block encryption of the same number of bytes:
/// the ratio is what counting, batching and the XOR cost on top of the cipher itself. Goal: at
/// most 1.4x for a whole mebibyte and for the same bytes as 1 KiB messages.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
[Config(typeof(MedianColumns))]
[MemoryDiagnoser]
public class CounterModeBenchmarks
{
    private const int Bytes = 1 << 20;

    private sealed class MedianColumns : BenchmarkDotNet.Configs.ManualConfig
    {
        public MedianColumns() => AddColumn(new Lua.MedianRatioColumn());
    }

    private readonly byte[] data = RandomNumberGenerator.GetBytes(Bytes);
    private readonly byte[] output = new byte[Bytes];
    private Aes ecb = null!;
    private AesEncryptor encryptor = null!;

    [GlobalSetup]
    public void Setup()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        ecb = Aes.Create();
        ecb.Key = key;
        encryptor = new AesEncryptor(key, key);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ecb.Dispose();
        encryptor.Dispose();
    }

    [Benchmark(Baseline = true, Description = "AES-128 ECB blocks, 1 MiB")]
    public int RawBlocks() => ecb.EncryptEcb(data, output, PaddingMode.None);

    [Benchmark(Description = "AES-128 CTR keystream, 1 MiB")]
    public void CounterMode() => encryptor.Encrypt(data, output);

    [Benchmark(Description = "AES-128 CTR keystream, 1 KiB messages x 1024")]
    public void CounterModeMessages()
    {
        for (int offset = 0; offset < Bytes; offset += 1024)
            encryptor.Encrypt(data.AsSpan(offset, 1024), output.AsSpan(offset, 1024));
    }
}
