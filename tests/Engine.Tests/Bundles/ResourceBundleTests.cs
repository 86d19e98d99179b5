/*
 * Exercises loaded bundles as a game would use them: finding assets by address and type, listing
 * sub-assets, refusing a second load of the same file, unloading, and loading asynchronously.
 * WriteSample creates the bundle file, and two small asset classes with registered decoders stand
 * in for real asset kinds. Open reports failure by exception, whereas LoadFromFile and its async
 * form return null. Decoders and the list of loaded bundles are shared by the whole process, so
 * each test uses its own directory and Dispose unloads what is still open there.
 */
using System.Text;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Loop;

namespace Moonhost.Engine.Tests.Bundles;

public class ResourceBundleTests : IDisposable
{
    /// <summary>
    /// Keys into the process-wide decoder table; they must differ from each other and from the type
    /// numbers of other registered decoders.
    /// </summary>
    private const int BlobType = 201;
    private const int SpriteLikeType = 202;
    private readonly TempDir _dir = new();

    /// <summary>
    /// A static constructor runs once, before the first instance exists, so the decoders are
    /// registered a single time however many tests run.
    /// </summary>
    static ResourceBundleTests()
    {
        AssetDecoders.Register(BlobType, new AssetDecoder(typeof(BlobAsset), s => new BlobAsset(s.Name, s.Data, null)));
        // Passes the owner on, so that tests can check which parent asset a piece was decoded
        // with.
        AssetDecoders.Register(SpriteLikeType, new AssetDecoder(typeof(PieceAsset), s => new PieceAsset(s.Name, s.Data, s.Owner)));
    }

    public void Dispose()
    {
        // Bundles are unloaded before the directory goes, because an open file can block its
        // deletion. The path test spares bundles that other test classes have loaded.
        foreach (var bundle in ResourceBundle.GetAllLoaded().Where(b => b.FilePath.StartsWith(_dir.Path, StringComparison.Ordinal)))
            bundle.Unload(true);
        _dir.Dispose();
    }

    /// <summary>
    /// Callers must open the file at the same offset as the filler, 17 by default. The text asset
    /// begins with a byte order mark, and the sheet has a text sub-asset between its two pieces so
    /// that filtering by type has something to skip.
    /// </summary>
    private string WriteSample(string name, int filler = 17)
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Bytes/LuaCode/Root.bytes", TextAsset.TypeNumber, "Root", Encoding.UTF8.GetBytes("\uFEFF-- 根\n"), BundleCompression.Lz4);
        writer.Add("Assets/blob", BlobType, "blob", new byte[] { 9, 8, 7 });
        writer.Add("Assets/sheet", BlobType, "sheet", new byte[] { 1 })
            .AddSubAsset("a", SpriteLikeType, new byte[] { 2 })
            .AddSubAsset("odd", TextAsset.TypeNumber, "x"u8.ToArray())
            .AddSubAsset("b", SpriteLikeType, new byte[] { 3 });
        // No decoder is registered here for this number, so the entry can be read as bytes but not
        // loaded as an asset.
        writer.Add("Assets/unknown", 9999, "unknown", new byte[] { 0 });
        string path = _dir.File(name);
        writer.WriteFile(path, filler);
        return path;
    }

    [Fact]
    public void LoadsAssetsByAddressAndType()
    {
        var bundle = ResourceBundle.Open(WriteSample("a.ab"), 17);

        var root = bundle.LoadAsset<TextAsset>("Assets/Bytes/LuaCode/Root.bytes")!;
        Assert.Equal("-- 根\n", root.Text);
        // Text drops the byte order mark but Length counts the stored bytes: 3 for the mark and 7
        // for the text make 10.
        Assert.Equal(Encoding.UTF8.GetByteCount("\uFEFF-- 根\n"), root.Length);
        // Asking by the base type finds the same asset, and a repeated load returns the instance
        // already made.
        Assert.Same(root, bundle.LoadAsset("Assets/Bytes/LuaCode/Root.bytes", typeof(Asset)));
        Assert.Same(bundle, root.Bundle);

        // The copy handed out is the caller's: changing it changes nothing in the asset.
        var copy = root.Bytes;
        copy[0] = 0;
        // 0xEF is the first byte of the UTF-8 byte order mark, untouched by the write to the copy.
        Assert.Equal(0xEF, root.Data.Span[0]);

        // A type mismatch gives null, just like a missing address.
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/blob"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/missing"));
        Assert.Null(bundle.LoadAsset("Assets/unknown", typeof(Asset)));
        Assert.Equal(new byte[] { 0 }, bundle.ReadBytes("Assets/unknown"));
        Assert.Equal(new byte[] { 9, 8, 7 }, bundle.LoadAsset<BlobAsset>("Assets/blob")!.Data);
        Assert.Equal(["Assets/Bytes/LuaCode/Root.bytes", "Assets/blob", "Assets/sheet", "Assets/unknown"], bundle.GetAllAssetNames());
    }

    [Fact]
    public void SubAssetsComeFilteredByTypeWithTheirOwner()
    {
        var bundle = ResourceBundle.Open(WriteSample("sheet.ab"), 17);
        var pieces = bundle.LoadAssetWithSubAssets("Assets/sheet", typeof(PieceAsset));
        Assert.Equal(["a", "b"], pieces.Select(p => p.Name));
        var sheet = bundle.LoadAsset<BlobAsset>("Assets/sheet");
        // The sheet was requested after its pieces, yet it is the very object they hold as owner,
        // so parent and pieces share one cached decode.
        Assert.All(pieces.Cast<PieceAsset>(), p => Assert.Same(sheet, p.Owner));

        var everything = bundle.LoadAssetWithSubAssets("Assets/sheet", typeof(Asset));
        // The parent comes first when it matches the requested type, then the sub-assets in the
        // order written.
        Assert.Equal(["sheet", "a", "odd", "b"], everything.Select(p => p.Name));
        Assert.Same(pieces[0], everything[1]);
        Assert.Empty(bundle.LoadAssetWithSubAssets("Assets/none", typeof(Asset)));
    }

    [Fact]
    public async Task AFileThatIsLoadedCannotBeLoadedAgain()
    {
        string path = WriteSample("twice.ab");
        var first = ResourceBundle.Open(path, 17);

        Assert.Contains("already loaded", Assert.Throws<BundleException>(() => ResourceBundle.Open(path, 17)).Message);
        // The same file spelled with an extra "." segment is recognised, so paths are compared
        // after normalising.
        Assert.Null(ResourceBundle.LoadFromFile(Path.Combine(_dir.Path, ".", "twice.ab"), 17));
        Assert.Null(await ResourceBundle.LoadFromFileAsync(path, 17));
        Assert.Contains(first, ResourceBundle.GetAllLoaded());

        // Unloading frees the path even when the assets are kept; the next load gives a new bundle
        // object.
        first.Unload(false);
        Assert.DoesNotContain(first, ResourceBundle.GetAllLoaded());
        var again = ResourceBundle.LoadFromFile(path, 17);
        Assert.NotNull(again);
        Assert.NotSame(first, again);
    }

    [Fact]
    public void AFailedLoadLeavesTheFileFreeToLoad()
    {
        string path = WriteSample("offset.ab");
        // One byte short of the real offset, so the header is not found. The failed attempt must
        // not leave the path marked as loaded, or the next line would return null.
        Assert.Null(ResourceBundle.LoadFromFile(path, 16));
        Assert.NotNull(ResourceBundle.LoadFromFile(path, 17));
        Assert.Null(ResourceBundle.LoadFromFile(_dir.File("missing.ab")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadKeepsOrDestroysLoadedAssets(bool destroy)
    {
        var bundle = ResourceBundle.Open(WriteSample("unload.ab"), 17);
        var root = bundle.LoadAsset<TextAsset>("Assets/Bytes/LuaCode/Root.bytes")!;
        var pieces = bundle.LoadAssetWithSubAssets("Assets/sheet", typeof(PieceAsset));

        bundle.Unload(destroy);

        Assert.False(bundle.IsLoaded);
        Assert.Equal(destroy, root.IsDestroyed);
        Assert.All(pieces, p => Assert.Equal(destroy, p.IsDestroyed));
        // The link to the bundle is cut in both modes, whether or not the asset itself is
        // destroyed.
        Assert.Null(root.Bundle);
        Assert.Equal("-- 根\n", root.Text); // a kept asset holds its own data
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/Bytes/LuaCode/Root.bytes"));
        Assert.Null(bundle.ReadBytes("Assets/blob"));
        bundle.Unload(destroy); // twice is harmless
    }

    [Fact]
    public void UnloadAllClosesEveryBundle()
    {
        var a = ResourceBundle.Open(WriteSample("all1.ab"), 17);
        var b = ResourceBundle.Open(WriteSample("all2.ab"), 17);
        var text = a.LoadAsset<TextAsset>("Assets/Bytes/LuaCode/Root.bytes")!;
        ResourceBundle.UnloadAll(true);
        Assert.False(a.IsLoaded);
        Assert.False(b.IsLoaded);
        Assert.True(text.IsDestroyed);
    }

    /// <summary>
    /// The async work is posted to the loop's main-thread context and advances as this thread steps
    /// the loop. Each await should therefore resume on this thread, which the recorded thread ids
    /// confirm.
    /// </summary>
    [Fact]
    public void AsyncLoadsFinishOnTheMainThread()
    {
        string path = WriteSample("async.ab", filler: 30);
        var loop = new EngineLoop(new EngineOptions { DataDirectory = _dir.Path });
        int mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = new List<int>();
        TextAsset? root = null;
        IReadOnlyList<Asset>? pieces = null;
        ResourceBundle? missing = null;
        bool done = false;

        loop.MainThreadContext.Post(async () =>
        {
            var bundle = await ResourceBundle.LoadFromFileAsync(path, 30);
            resumedOn.Add(Environment.CurrentManagedThreadId);
            root = (TextAsset?)await bundle!.LoadAssetAsync("Assets/Bytes/LuaCode/Root.bytes", typeof(TextAsset));
            resumedOn.Add(Environment.CurrentManagedThreadId);
            pieces = await bundle.LoadAssetWithSubAssetsAsync("Assets/sheet", typeof(PieceAsset));
            resumedOn.Add(Environment.CurrentManagedThreadId);
            missing = await ResourceBundle.LoadFromFileAsync(_dir.File("none.ab"));
            done = true;
        });
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // The deadline turns a load that never finishes, or an exception inside the posted lambda,
        // into a failed assertion instead of a hang. The short sleep leaves time for background
        // work.
        while (!done && DateTime.UtcNow < deadline)
        {
            loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        // Checked first, because Assert.All passes on an empty list and would prove nothing if the
        // lambda had stopped early.
        Assert.True(done);
        Assert.All(resumedOn, id => Assert.Equal(mainThread, id));
        Assert.Equal("-- 根\n", root!.Text);
        Assert.Equal(["a", "b"], pieces!.Select(p => p.Name));
        Assert.Null(missing);
    }

    private sealed class BlobAsset(string name, byte[] data, Asset? owner) : Asset(name)
    {
        public byte[] Data { get; } = data;

        public Asset? Owner { get; } = owner;
    }

    /// <summary>
    /// Has the same shape as BlobAsset but is a separate type, so a request for pieces leaves out
    /// the sheet itself.
    /// </summary>
    private sealed class PieceAsset(string name, byte[] data, Asset? owner) : Asset(name)
    {
        public byte[] Data { get; } = data;

        public Asset? Owner { get; } = owner;
    }
}
