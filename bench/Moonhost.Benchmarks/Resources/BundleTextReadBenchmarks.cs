using BenchmarkDotNet.Attributes;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Objects;

namespace Moonhost.Benchmarks.Resources;

/// <summary>
/// Reading a 4 MB stored text asset out of a loaded bundle (the asset is destroyed after each
/// read so the next one goes back to the file) against reading the same bytes from a plain file.
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 20)]
[MemoryDiagnoser]
public class BundleTextReadBenchmarks
{
    private const string Address = "Assets/Bytes/I18n/big.bytes";
    private string _dir = string.Empty;
    private string _plain = string.Empty;
    private ResourceBundle? _bundle;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("moonhost-bundle-bench").FullName;
        var text = new byte[4 * 1024 * 1024];
        new Random(5).NextBytes(text);
        _plain = Path.Combine(_dir, "big.bytes");
        File.WriteAllBytes(_plain, text);

        var writer = new BundleWriter();
        writer.Add(Address, TextAsset.TypeNumber, "big", text);
        string bundlePath = Path.Combine(_dir, "i18n.ab");
        writer.WriteFile(bundlePath, BundleNaming.LoadOffset(bundlePath));
        _bundle = ResourceBundle.Open(bundlePath, (ulong)BundleNaming.LoadOffset(bundlePath));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bundle?.Unload(true);
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int PlainFile() => File.ReadAllBytes(_plain).Length;

    /// <summary>The same read without making an asset, for reference.</summary>
    [Benchmark]
    public int RawBytes() => _bundle!.ReadBytes(Address)!.Length;

    [Benchmark]
    public int TextAssetFromBundle()
    {
        var asset = _bundle!.LoadAsset<TextAsset>(Address)!;
        int length = asset.Data.Length;
        EngineObject.DestroyImmediate(asset);
        return length;
    }
}
