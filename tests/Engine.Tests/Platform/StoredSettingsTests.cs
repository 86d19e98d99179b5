/*
 * Checks that StoredSettings keeps its values in a JSON file that survives reloads, failed writes
 * and unreadable content. Tests usually write with one store and read with a second one on the
 * same directory, because a fresh store can know only what reached the disk. Saving is exercised
 * in three ways: an explicit Save, the quit of a host, and the background save that follows a
 * change.
 */
using System.Text;
using Moonhost.Engine.Hosting;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Platform;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("moonhost-settings-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Values_survive_a_reload()
    {
        var settings = new StoredSettings(_directory);
        settings.SetString("confirmPrivacy", "1");
        // Non-ASCII text, quotes and a line break all need correct encoding or escaping to come
        // back unchanged.
        settings.SetString("名字", "月光 \"quoted\"\n");
        settings.SetInt("count", -42);
        settings.SetFloat("ratio", 0.1f);
        settings.SetString("gone", "x");
        // Set and deleted before the same save, so the key must not appear in the file.
        settings.DeleteKey("gone");
        Assert.True(settings.Save());

        var reloaded = new StoredSettings(_directory);

        Assert.Equal("1", reloaded.GetString("confirmPrivacy"));
        Assert.Equal("月光 \"quoted\"\n", reloaded.GetString("名字"));
        Assert.Equal(-42, reloaded.GetInt("count"));
        Assert.Equal(0.1f, reloaded.GetFloat("ratio"));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal("fallback", reloaded.GetString("missing", "fallback"));
    }

    [Fact]
    public void The_file_is_utf8_without_byte_order_mark()
    {
        var settings = new StoredSettings(_directory);
        settings.SetString("k", "值");
        settings.Save();

        var bytes = File.ReadAllBytes(settings.FilePath);

        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Assert.Contains("值", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void A_write_cut_off_before_the_rename_leaves_the_previous_file_readable()
    {
        var settings = new StoredSettings(_directory);
        settings.SetString("level", "7");
        settings.Save();
        // What a crash in the middle of the next save leaves behind: a half-written temporary file.
        File.WriteAllText(settings.FilePath + ".tmp", "{ \"level\": \"8\", \"tru");

        // Loading must read the real file and pay no attention to the temporary one beside it.
        var reloaded = new StoredSettings(_directory);

        Assert.Equal("7", reloaded.GetString("level"));
    }

    [Fact]
    public void A_failed_write_reports_failure_keeps_the_previous_file_and_retries_later()
    {
        var settings = new StoredSettings(_directory);
        settings.SetString("level", "7");
        settings.Save();
        settings.SetString("level", "8");
        // A directory where the temporary file should go makes the write fail.
        var blocker = Directory.CreateDirectory(settings.FilePath + ".tmp");

        Assert.False(settings.Save());
        // The failed save must not have touched the file, so a fresh store still finds the 7.
        Assert.Equal("7", new StoredSettings(_directory).GetString("level"));

        // Delete without recursion works only on an empty directory, so it also relies on the
        // failed save having left nothing inside.
        blocker.Delete();
        // The 8 is not set again: a failed save has to keep the change pending for this one to
        // write.
        Assert.True(settings.Save());
        Assert.Equal("8", new StoredSettings(_directory).GetString("level"));
    }

    /// <summary>
    /// The last three cases are valid JSON of the wrong shape: an array, a number value and a
    /// nested object. One wrong value is enough to reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"anything\"]")]
    [InlineData("{ \"anything\": 5 }")]
    [InlineData("{ \"anything\": { \"nested\": \"x\" } }")]
    public void An_unreadable_file_is_set_aside_and_the_store_starts_empty(string text)
    {
        var path = Path.Combine(_directory, StoredSettings.FileName);
        File.WriteAllText(path, text);

        var settings = new StoredSettings(_directory);

        Assert.False(settings.HasKey("anything"));
        // The rejected text is kept unchanged under the .bad name, so a user's data can still be
        // recovered by hand.
        Assert.Equal(text, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void A_null_value_reads_as_empty_text()
    {
        File.WriteAllText(Path.Combine(_directory, StoredSettings.FileName), "{ \"level\": null, \"名字\": \"值\" }");

        var settings = new StoredSettings(_directory);

        // A key with null counts as present, so the default "none" is not used; the other entry
        // shows that null does not condemn the file.
        Assert.Equal(("", "值"), (settings.GetString("level", "none"), settings.GetString("名字")));
    }

    [Fact]
    public void Quitting_saves_pending_changes()
    {
        using var loop = new TestLoop();
        loop.Loop.Settings.SetString("SaveOrientation", "Portrait");

        // Save is never called here; quitting alone has to write the change.
        new HeadlessHost(loop.Loop).Quit();

        Assert.Equal("Portrait", new StoredSettings(loop.DataDirectory).GetString("SaveOrientation"));
    }

    /// <summary>
    /// Each case holds a label, the change to apply and the text then expected in the file, where
    /// null means the key must be gone.
    /// </summary>
    public static TheoryData<string, Action<StoredSettings>, string?> Changes => new()
    {
        { "set", s => s.SetString("tutorial", "step 3"), "step 3" },
        { "delete", s => s.DeleteKey("tutorial"), null },
        { "delete all", s => s.DeleteAll(), null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_reaches_the_file_by_itself_soon_after_it_is_made(string change, Action<StoredSettings> apply, string? expected)
    {
        Assert.NotNull(change);
        var first = new StoredSettings(_directory);
        first.SetString("tutorial", "step 2");
        // Puts "step 2" on disk before the second store loads, so the deletions have something to
        // remove.
        first.Save();
        // A short delay of 50 ms before the background save keeps the test quick.
        var settings = new StoredSettings(_directory, TimeSpan.FromMilliseconds(50));

        apply(settings);

        // Nobody calls Save: the background save writes what another reader of the file sees.
        Assert.True(WaitUntil(() => new StoredSettings(_directory).GetString("tutorial", "<absent>") == (expected ?? "<absent>")));
    }

    /// <summary>
    /// Polls every 10 ms because the background save finishes at no fixed moment. It returns as
    /// soon as the condition holds and gives up after about 30 seconds, which leaves room for a
    /// slow machine.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(10);
        }
        return true;
    }
}
