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

    private readonly byte[] _data = RandomNumberGenerator.GetBytes(Bytes);
    private readonly byte[] _output = new byte[Bytes];
    private Aes _ecb = null!;
    private AesEncryptor _encryptor = null!;

    [GlobalSetup]
    public void Setup()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        _ecb = Aes.Create();
        _ecb.Key = key;
        _encryptor = new AesEncryptor(key, key);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ecb.Dispose();
        _encryptor.Dispose();
    }

    [Benchmark(Baseline = true, Description = "AES-128 ECB blocks, 1 MiB")]
    public int RawBlocks() => _ecb.EncryptEcb(_data, _output, PaddingMode.None);

    [Benchmark(Description = "AES-128 CTR keystream, 1 MiB")]
    public void CounterMode() => _encryptor.Encrypt(_data, _output);

    [Benchmark(Description = "AES-128 CTR keystream, 1 KiB messages x 1024")]
    public void CounterModeMessages()
    {
        for (int offset = 0; offset < Bytes; offset += 1024)
            _encryptor.Encrypt(_data.AsSpan(offset, 1024), _output.AsSpan(offset, 1024));
    }
}
