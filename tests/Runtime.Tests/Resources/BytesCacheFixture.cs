using System.Text;
using AB;
using Moonhost.Engine;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Resources;

/// <summary>
/// An installed content directory made with our own writers: bundles under "ab/" at their load
/// offsets (assets of "h…" bundles under hashed addresses), a DC file naming them, and ABMgr and
/// the bytes cache started over it, as the boot would.
/// </summary>
internal sealed class BytesCacheFixture : IDisposable
{
    private readonly Dictionary<string, string[]> _dc = new(StringComparer.Ordinal);

    public BytesCacheFixture()
    {
        TestEngine.Reset();
        ABMgr.ResetForTests();
        BytesCacheMgr.CleanCache(false);
        AbDir = Path.Combine(TestEngine.Loop.AppInfo.ContentDirectory, "ab");
        Directory.CreateDirectory(AbDir);
    }

    public string AbDir { get; }

    public string BundlePath(string name) => Path.Combine(AbDir, name);

    /// <summary>Writes a bundle of text blobs; each address is listed in the DC map under this bundle unless <paramref name="list"/> is false.</summary>
    public void Blobs(string bundle, Dictionary<string, string> blobs, bool list = true) =>
        ByteBlobs(bundle, blobs.ToDictionary(b => b.Key, b => new UTF8Encoding(false).GetBytes(b.Value)), list);

    /// <summary>Writes a bundle of blobs of exactly these bytes; listed in the DC map unless <paramref name="list"/> is false.</summary>
    public void ByteBlobs(string bundle, Dictionary<string, byte[]> blobs, bool list = true)
    {
        var writer = new BundleWriter();
        foreach (var (address, bytes) in blobs)
        {
            writer.Add(Stored(bundle, address), TextAsset.TypeNumber, Path.GetFileNameWithoutExtension(address), bytes, BundleCompression.Lz4);
            if (list) _dc[address] = [bundle];
        }
        writer.WriteFile(BundlePath(bundle), BundleNaming.LoadOffset(bundle));
    }

    /// <summary>Writes a bundle of imported source files (pictures, templates, scenes).</summary>
    public void Assets(string bundle, Dictionary<string, (byte[] Bytes, string? Sheet)> files)
    {
        var writer = new BundleWriter();
        foreach (var (address, (bytes, sheet)) in files)
        {
            var imported = AssetImporter.Import(address, bytes, sheet)!;
            var entry = writer.Add(Stored(bundle, address), imported.TypeNumber, imported.Name, imported.Data);
            foreach (var s in imported.SubAssets) entry.AddSubAsset(s.Name, s.TypeNumber, s.Data);
            _dc[address] = [bundle];
        }
        writer.WriteFile(BundlePath(bundle), BundleNaming.LoadOffset(bundle));
    }

    public void List(string address, params string[] bundles) => _dc[address] = bundles;

    /// <summary>Writes the DC file and runs the "ABMgr" and "BytesCacheMgr" boot steps.</summary>
    public void Boot()
    {
        DcFixture.Write(AbDir, DcFixture.Json(_dc));
        var result = ABMgr.Init();
        Assert.True(result.IsCompletedSuccessfully);
        Assert.Null(result.Result);
        Assert.Null(BytesCacheMgr.Init());
    }

    private static string Stored(string bundle, string address) =>
        bundle.StartsWith('h') ? BundleNaming.HashedAddress(address) : address;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Worker-thread loads take a few frames, and
    /// many more on a busy machine, so the guard is time, not a frame count.
    /// </summary>
    public static void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            TestEngine.Step();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "gave up waiting");
    }

    public void Dispose()
    {
        BytesCacheMgr.CleanCache(false);
        ResourceBundle.UnloadAll(true);
        ABMgr.ResetForTests();
        TestEngine.Reset();
    }
}
