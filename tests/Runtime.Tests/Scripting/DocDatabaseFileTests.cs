/*
 * Opens database files from Lua and checks what happens on disk: the file under the data root, the
 * .lock file beside it and the backup left by a rebuild. An open database holds its lock file
 * exclusively, so LockIsFree tells whether the file has really been closed. A failed open raises
 * no Lua error: the object returned by Open gives nil for its collections and the reason is
 * logged, which is what Opens and _host.Errors are used to observe. Databases a test leaves open
 * are closed by _host.Dispose.
 */
using Core;
using global::Scripting;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>Where database files go, which files are refused, the lock, sharing within the process, and quit.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DocDatabaseFileTests : IDisposable
{
    private readonly DocDatabaseHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string Full(string path) => Path.Combine(FileDataUtil.DataRoot, path);

    /// <summary>
    /// The probe creates the lock file when it is missing and lets go of it on return. A missing
    /// directory also raises an IOException and so reads as not free; call this only for a path
    /// whose directory exists.
    /// </summary>
    private static bool LockIsFree(string path)
    {
        try
        {
            using var probe = new FileStream(Full(path) + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Opens the path from Lua; whether a collection came of it.</summary>
    private bool Opens(string path) => _host.Value<bool>($"return DocDatabase.Open([[{path}]]):GetCollection('c') ~= nil");

    [Fact]
    public void A_relative_path_starts_at_the_data_root_and_its_directories_are_made()
    {
        _host.Run("local db = DocDatabase.Open('caches/deep/a.db') db:GetCollection('c'):UpsertOne({ _id = 1 }) db:Dispose()");

        Assert.True(File.Exists(Full("caches/deep/a.db")));
        Assert.True(LockIsFree("caches/deep/a.db"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Paths_outside_the_root_and_directories_give_a_database_without_collections()
    {
        Directory.CreateDirectory(Full("adir"));
        // The random name keeps the later File.Exists check from being misled by a file of another
        // run.
        string outside = Path.Combine(Path.GetTempPath(), "moonhost-outside-" + Guid.NewGuid().ToString("N") + ".db");

        // The order of these four calls matters, because the checks below pick errors by position:
        // errors[0] belongs to ../escape.db and errors[2] to adir.
        Assert.False(Opens("../escape.db"));
        Assert.False(Opens(outside));
        Assert.False(Opens("adir"));
        Assert.False(Opens(""));

        Assert.False(File.Exists(outside));
        var errors = _host.Errors.ToList();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("DocDatabase.Open ", e, StringComparison.Ordinal));
        Assert.Contains("outside the data directory", errors[0], StringComparison.Ordinal);
        Assert.Contains("is a directory", errors[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// The sizes are taken against the 8192-byte page: more than two pages of text, a file far
    /// shorter than one page, and exactly one page of zeros.
    /// </summary>
    [Theory]
    [InlineData(20_000, (byte)'z')]
    [InlineData(5, (byte)'h')]
    [InlineData(8192, 0)]
    public void A_file_that_is_not_a_database_is_refused_and_left_as_it_is(int length, byte fill)
    {
        var bytes = Enumerable.Repeat(fill, length).ToArray();
        Directory.CreateDirectory(Full("db"));
        File.WriteAllBytes(Full("db/garbage.db"), bytes);

        Assert.False(Opens("db/garbage.db"));

        Assert.Equal(bytes, File.ReadAllBytes(Full("db/garbage.db")));
        Assert.Contains(_host.Errors, e => e.Contains("is not a database file", StringComparison.Ordinal));
        // A refused open must give its lock back as well, or the path would stay blocked for the
        // rest of the process.
        Assert.True(LockIsFree("db/garbage.db"));
    }

    [Fact]
    public void An_empty_file_becomes_a_new_database()
    {
        Directory.CreateDirectory(Full("db"));
        // Zero bytes is the one content without a database in it that is accepted; five bytes are
        // already refused by the test above.
        File.WriteAllBytes(Full("db/empty.db"), []);

        Assert.True(Opens("db/empty.db"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_damaged_page_fails_reads_and_the_next_open_rebuilds_what_can_be_read()
    {
        // The texts alone take 2000 * 200 = 400,000 bytes, about 49 pages, so there are plenty of
        // data pages to pick from. Dispose has to come first, since the file is then read and
        // rewritten from outside.
        _host.Run("""
            local db = DocDatabase.Open('db/cache.db')
            local data = {}
            for i = 1, 2000 do data[i] = { _id = i, text = string.rep('x', 200) } end
            assert(db:GetCollection('rank'):Upsert(data) == 2000)
            db:Dispose()
            """);
        var bytes = File.ReadAllBytes(Full("db/cache.db"));
        const int PageSize = 8192, PageTypeOffset = 4, DataPage = 4;
        // Takes the sixth page whose type byte, at offset 4 of the page, marks it as a data page.
        int page = Enumerable.Range(0, bytes.Length / PageSize).Where(p => bytes[(p * PageSize) + PageTypeOffset] == DataPage).Skip(5).First();
        // Overwrites the start of that page, type byte included, and leaves the other pages whole
        // so that a rebuild has something to recover.
        bytes.AsSpan(page * PageSize, 64).Fill(0xAB);
        File.WriteAllBytes(Full("db/cache.db"), bytes);

        // The open itself succeeds and the damage shows only when Find reads the page. Db stays a
        // global because the next step disposes it.
        Assert.Equal([true], _host.Run("Db = DocDatabase.Open('db/cache.db') return Db:GetCollection('rank'):Find({}) == nil"));
        Assert.Single(_host.Errors, e => e.StartsWith("DocCollection.Find rank error", StringComparison.Ordinal));
        _host.ClearLog();

        long kept = _host.Value<long>("Db:Dispose() Db = DocDatabase.Open('db/cache.db') return #Db:GetCollection('rank'):Find({})");

        // The upper bound of 1999 demands that the damaged page cost at least one document, the
        // lower that the rebuild saved some.
        Assert.InRange(kept, 1, 1999);
        Assert.True(File.Exists(Full("db/cache-backup.db")));
        Assert.True(DocDatabaseHost.Raw("db/cache.db", db => db.CollectionExists("_rebuild_errors")));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_file_whose_lock_is_held_elsewhere_is_not_opened_and_opens_once_it_is_free()
    {
        Directory.CreateDirectory(Full("db"));
        // This handle plays the part of the other process: FileShare.None also shuts out a second
        // open from within the same process.
        using (new FileStream(Full("db/shared.db") + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(Opens("db/shared.db"));
        }

        Assert.Single(_host.Errors, e => e.StartsWith("DocDatabase.Open db/shared.db error", StringComparison.Ordinal) && e.Contains("in use by another process", StringComparison.Ordinal));
        Assert.True(Opens("db/shared.db"));
    }

    [Fact]
    public void One_path_opened_twice_shares_one_file_until_the_last_dispose()
    {
        // The second path has an extra ./ and must still lead to the same open file. Disposing a
        // twice must give up only one share, otherwise b would lose the file and the last lookup
        // would fail.
        var result = _host.Run("""
            local a = DocDatabase.Open('db/twice.db')
            local b = DocDatabase.Open('db/./twice.db')
            a:GetCollection('c'):UpsertOne({ _id = 'from a' })
            a:Dispose()
            a:Dispose()
            local kept = b:GetCollection('c')
            return a:GetCollection('c') == nil, kept:EasyFindOne({ _id = 'from a' }) ~= nil
            """);

        Assert.Equal([true, true], result);
        // b was not disposed, so the lock is still held. CloseAll then has to free it although b
        // and Kept still refer to the database.
        Assert.False(LockIsFree("db/twice.db"));
        _host.Run("Kept = DocDatabase.Open('db/twice.db'):GetCollection('c')");
        DocDatabase.CloseAll();
        Assert.True(LockIsFree("db/twice.db"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Quit_closes_every_file_after_the_scripts_quit_handler_has_written()
    {
        // ApplicationQuit in the host's root script calls QuitHook when it is defined. The write
        // succeeds only if that happens before the files are closed.
        _host.Run("""
            Db = DocDatabase.Open('db/quit.db')
            Coll = Db:GetCollection('c')
            function QuitHook() Coll:UpsertOne({ _id = 'written at quit' }) end
            """);

        TickFanOut.Run(TickFanOut.CreateDefault().Quit);

        Assert.True(LockIsFree("db/quit.db"));
        // Objects kept from before quitting stay callable: the database gives nil for a
        // collection, and the collection deletes nothing and logs it.
        Assert.Equal([true, 0L], _host.Run("return Db:GetCollection('c') == nil, Coll:DeleteAll()"));
        Assert.Single(_host.Errors, e => e.StartsWith("DocCollection.DeleteAll c error", StringComparison.Ordinal));
        // Opening the path again works after quit, and finding the document shows that the
        // handler's write reached the file.
        Assert.Equal("written at quit", _host.Value<string>("return DocDatabase.Open('db/quit.db'):GetCollection('c'):EasyFindOne({})._id"));
    }
}
