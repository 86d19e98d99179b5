/*
 * Checks that a lock file admits one holder at a time and names that holder to whoever is refused.
 * The lock lasts until the acquired object is disposed, and the owner's note lives in a second
 * file beside it.
 */
using Moonhost.Engine.Platform;

namespace Moonhost.Engine.Tests.Platform;

public sealed class LockFileTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("moonhost-lock-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string LockPath => Path.Combine(_directory, "moonhost.lock");

    [Fact]
    public void A_held_lock_refuses_a_second_taker_and_says_who_holds_it_until_it_is_released()
    {
        Assert.True(LockFile.TryAcquire(LockPath, "first player", out var first, out _));
        using (first)
        {
            // Both attempts come from the same process, so the lock must exclude takers there too,
            // not just other processes.
            Assert.False(LockFile.TryAcquire(LockPath, "second player", out var second, out var holder));
            Assert.Null(second);
            Assert.Equal(LockFile.OwnerText("first player"), holder);
        }

        Assert.True(LockFile.TryAcquire(LockPath, "second player", out var again, out _));
        again.Dispose();
    }

    [Fact]
    public void A_lock_file_left_behind_is_taken_again_and_its_stale_note_replaced()
    {
        // Both files exist but nobody holds the lock, so existence alone must not count as being
        // held.
        File.WriteAllText(LockPath, "");
        File.WriteAllText(LockPath + LockFile.OwnerSuffix, "pid 1, a player that crashed");

        Assert.True(LockFile.TryAcquire(LockPath, "this one", out var taken, out _));
        using (taken)
        {
            Assert.Equal(LockFile.OwnerText("this one"), File.ReadAllText(LockPath + LockFile.OwnerSuffix));
        }
    }

    [Fact]
    public void A_directory_that_cannot_hold_the_file_is_an_error_not_a_refusal()
    {
        // The folder gone is never created. ThrowsAny also accepts subclasses of IOException, such
        // as the one for a missing directory.
        var missing = Path.Combine(_directory, "gone", "moonhost.lock");

        Assert.ThrowsAny<IOException>(() => LockFile.TryAcquire(missing, "x", out _, out _));
    }
}
