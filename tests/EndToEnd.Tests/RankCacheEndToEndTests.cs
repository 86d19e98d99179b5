/*
 * Runs the sample game three times on one data directory and checks the rank list both in the
 * console output and in the database file. The first run ends before the second starts; the third
 * starts while the second is still running and must be turned away. The nested Player class starts
 * each process and gathers both of its output streams into one queue, which the test polls or
 * reads after exit. The database is opened directly only after the last player has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using LiteDB;
using Moonhost.Player;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The sample game's rank cache across real player processes on one data directory: the first
/// start stores the list, the next one finds it, and a second player started alongside is
/// refused by the data directory's lock before it can touch the file.
/// </summary>
public sealed class RankCacheEndToEndTests : IDisposable
{
    /// <summary>
    /// Compared as a whole line, so a change of wording in the sample fails the test. The scores
    /// drop by 7 per rank: 999993, 999986, 999979.
    /// </summary>
    private const string Cached = "starter: cached 10000 rank entries, top 3: 1. player1 (999993), 2. player2 (999986), 3. player3 (999979)";
    private const string FromLastSession = "starter: rank cache from last session: 10000 entries";

    /// <summary>
    /// Applies to each wait separately, not to the test as a whole.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-e2e-rank-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_rank_list_is_cached_between_starts_and_a_second_player_alongside_is_refused()
    {
        // The block ends the first process before the next start, so the directory is free again.
        using (var first = Player.Start(_data, frames: 300))
        {
            first.WaitForExit();
            Assert.Contains("starter: no rank cache from last session", first.Lines);
            Assert.Contains(Cached, first.Lines);
        }

        // Runs for 900 frames against the 300 of the others, to still be alive while the third
        // player starts.
        using var again = Player.Start(_data, frames: 900);
        // Seeing this line shows that the second player is up and has read the cache before the
        // rival is launched.
        again.WaitForLine(FromLastSession);
        using (var alongside = Player.Start(_data, frames: 300))
        {
            alongside.WaitForExit(expectedCode: 1);
            Assert.Contains(alongside.Lines, l => l.Contains("is in use by another player", StringComparison.Ordinal));
            Assert.DoesNotContain(alongside.Lines, l => l.StartsWith("starter: logged in as ", StringComparison.Ordinal));
        }

        // The refused start must not have disturbed the running player, which still has to end
        // with code 0 and cache the list.
        again.WaitForExit();
        Assert.Contains(Cached, again.Lines);
        Assert.DoesNotContain(again.Lines, l => l.Contains("DocDatabase", StringComparison.Ordinal) || l.Contains("DocCollection", StringComparison.Ordinal));

        using var db = new LiteDatabase(new ConnectionString { Filename = Path.Combine(_data, "db", "starter.db"), ReadOnly = true });
        // Sorted here, so storage order does not matter. The comparison with 1 to 10000 catches
        // gaps as well as duplicates: a second run that added its entries instead of replacing
        // them would give 1, 1, 2, 2 and so on.
        var ranks = db.GetCollection("rank").FindAll().Select(d => d["T06rank"].AsInt64).Order().ToList();
        Assert.Equal(Enumerable.Range(1, 10000).Select(i => (long)i), ranks);
    }

    /// <summary>A headless player process and the lines it has written so far.</summary>
    private sealed class Player : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the process's read callbacks on other threads while the test thread reads it.
        /// Lines of the two streams may interleave in any order.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        private Player(Process process)
        {
            this._process = process;
        }

        public IReadOnlyCollection<string> Lines => _lines;

        public static Player Start(string data, int frames)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[]
                     {
                         typeof(PlayerProgram).Assembly.Location, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                         "--accept-privacy", "--data", data,
                     })
            {
                info.ArgumentList.Add(arg);
            }

            var process = new Process { StartInfo = info };
            var player = new Player(process);
            // Handlers are attached before reading begins, so the first lines are not lost.
            process.OutputDataReceived += (_, e) => player.Add(e.Data);
            process.ErrorDataReceived += (_, e) => player.Add(e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return player;
        }

        public void WaitForLine(string line)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (!_lines.Contains(line))
            {
                // Looks at the queue again after seeing the exit, since the line may have arrived
                // after the loop condition was checked.
                Assert.False(_process.HasExited && !_lines.Contains(line), "the player ended without writing: " + line);
                Assert.True(DateTime.UtcNow < deadline, "the player did not write in time: " + line);
                Thread.Sleep(20);
            }
        }

        public void WaitForExit(int expectedCode = 0)
        {
            Assert.True(_process.WaitForExit(Patience), "the player did not end in time");
            // The timed overload can return while redirected output is still being delivered; this
            // one also waits for the end of both streams, so Lines is complete afterwards.
            _process.WaitForExit();
            Assert.Equal(expectedCode, _process.ExitCode);
        }

        public void Dispose()
        {
            // Reached with a live process when an assertion failed midway; killing it lets go of
            // the data directory before that is deleted.
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.Dispose();
        }

        private void Add(string? line)
        {
            // A null line signals the end of a stream, not output.
            if (line is not null)
            {
                _lines.Enqueue(line);
            }
        }
    }
}
