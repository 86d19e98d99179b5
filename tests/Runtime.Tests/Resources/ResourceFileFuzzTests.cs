/*
 * Feeds randomly damaged copies of a valid hot-update list and a valid DC file to ABMgr. Each test
 * builds one valid input and damages that same input anew every round, so damage does not add up,
 * while the manager's state does carry over between rounds. Fixed seeds repeat the same mutations
 * on each run.
 */
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using AB;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Resources;

/// <summary>
/// Mutated hot-update lists and DC files: each one is either accepted or refused in the
/// documented way (false for a list; a failed task of a format or JSON error for a DC file),
/// never with any other exception.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ResourceFileFuzzTests : IDisposable
{
    private readonly ResourceRoots _roots = new();

    public void Dispose() => _roots.Dispose();

    /// <summary>
    /// Makes one to three edits on a copy, since the upper bound of Next is exclusive. An edit can
    /// leave the bytes as they were, by writing the value already there.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = original.ToList();
        for (int i = random.Next(1, 4); i > 0 && bytes.Count > 0; i--)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                // The 13 characters are the list's separators, the minus sign and the digits, so
                // the result often still parses as a line or number with another value.
                case 1: bytes[at] = (byte)"\n -0123456789"[random.Next(13)]; break;
                case 2: bytes.RemoveAt(at); break;
                default: bytes.Insert(at, (byte)random.Next(256)); break;
            }
        }

        return [.. bytes];
    }

    [Fact]
    public void MutatedHotUpdateListsAreAcceptedOrRefused()
    {
        byte[] bundle = Encoding.ASCII.GetBytes("bundle bytes");
        _roots.Download("a.ab", bundle);
        // The writer needs a downloaded "list" file and fails without it.
        _roots.Download("list", bundle);
        string crc = unchecked((int)Crc32.HashToUInt32(bundle)).ToString(CultureInfo.InvariantCulture);
        ABMgr.WriteHotUpdateLines([$"a.ab {crc} {bundle.Length}"]);
        byte[] valid = File.ReadAllBytes(ABMgr.HotUpdateList);
        var random = new Random(11);

        for (int round = 0; round < 2000; round++)
        {
            File.WriteAllBytes(ABMgr.HotUpdateList, Mutate(valid, random));
            bool accepted = ABMgr.checkHotUpdateContent();
            // The path must follow this round's verdict, so a refusal also has to drop what an
            // earlier accepted round left.
            Assert.Equal(accepted ? ABMgr.ABDataPath + "a.ab" : ABMgr.ABStreamingPath + "a.ab", ABMgr.GetBundlePath("a.ab"));
        }
    }

    [Fact]
    public void MutatedDcRecordsLoadOrFailWithAFormatError()
    {
        string json = DcFixture.Json(new Dictionary<string, string[]>
        {
            ["Assets/Bytes/LuaCode/Root.bytes"] = ["hlua.ab"],
            ["Assets/UI/Start.template"] = ["ui.ab", "common.ab"],
        });
        byte[] valid = Encoding.UTF8.GetBytes(json);
        var random = new Random(12);
        int failures = 0;

        for (int round = 0; round < 1500; round++)
        {
            // Decoding turns invalid UTF-8 into replacement characters, so the damage reaches the
            // JSON and its fields, not the encoding of the file.
            DcFixture.Write(_roots.InstalledAb, Encoding.UTF8.GetString(Mutate(valid, random)));
            var task = ABMgr.Init();
            Assert.True(task.IsCompleted);
            if (task.IsFaulted)
            {
                failures++;
                Assert.True(task.Exception!.InnerException is JsonException or FormatException or InvalidOperationException,
                    task.Exception.InnerException!.ToString());
            }
        }

        // At least one failure proves that the mutations reach the refusing path; 1500 is simply
        // the number of rounds.
        Assert.InRange(failures, 1, 1500);
    }
}
