/*
 * Feeds upload bodies straight into LogUploadReceiver.Receive, with no HTTP between, and checks
 * the decoded record, the list of kept records and the line written to the dev server's log. The
 * good bodies and paths come from the game's own HttpLogData and HttpBattleLog, so the tests fail
 * if the sending and reading sides stop agreeing. xUnit builds a new instance for each case, so
 * the receiver and its log start empty each time.
 */
using System.IO.Compression;
using System.Text;
using global::Log;
using Moonhost.DevServer.LogReceiver;

namespace Moonhost.Runtime.Tests.Log.DOutputs;

public sealed class LogReceiverTests
{
    private readonly List<string> _devServerLog = [];
    private readonly LogUploadReceiver _receiver;

    public LogReceiverTests() => _receiver = new LogUploadReceiver(_devServerLog.Add);

    /// <summary>
    /// The values hold characters that a form body must escape: an ampersand, a plus sign, line
    /// breaks, tabs and non-ASCII text. An unescaped plus, for one, would be read back as a space.
    /// </summary>
    private static readonly HttpLogData Error = new("42", "", "x64 box|Desktop", "1766469600000_1.234568E+07", "1766469500000", "1.2.3", "r7",
        "boom & 错误\n, c# traceback: at A\tB\n\nContext:shop,");

    public static TheoryData<bool> BothForms => new() { true, false };

    [Theory]
    [MemberData(nameof(BothForms))]
    public void An_uploaded_error_is_decoded_field_by_field_and_logged_on_several_lines(bool compress)
    {
        var record = _receiver.Receive(Error.GetURLPath(compress), Error.GetSendData(compress), out var error);

        Assert.Null(error);
        Assert.NotNull(record);
        // The two forms differ in more than encoding: the plain one has no resVersion, and it
        // names the version cver and the text clog. Field order is compared as well.
        string[] expected = compress
            ? ["playerID", "mid", "minfo", "ctime", "stime", "version", "resVersion", "log"]
            : ["playerid", "mid", "minfo", "ctime", "stime", "cver", "clog"];
        Assert.Equal(expected, record.Fields.Select(f => f.Key));
        Assert.Equal("1766469600000_1.234568E+07", record["ctime"]);
        Assert.Equal("x64 box|Desktop", record["minfo"]);
        Assert.Equal(Error.log, record[compress ? "log" : "clog"]);
        // Only the logged text is reshaped: lines are indented by four spaces and the tab becomes
        // four spaces. The record itself keeps the original text, as the assertion above shows.
        Assert.Contains("\n    boom & 错误\n    , c# traceback: at A    B\n", Assert.Single(_devServerLog), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(BothForms))]
    public void An_uploaded_battle_log_keeps_its_text(bool compress)
    {
        // The id contains the form's own separator, so it survives only if the key ends at the
        // first equals sign or the value is escaped.
        var battle = new HttpBattleLog("b=1", "round\t1\nwon");

        var record = _receiver.Receive(battle.GetURLPath(compress), battle.GetSendData(compress), out _);

        Assert.Equal([KeyValuePair.Create("battleID", "b=1"), KeyValuePair.Create("log", "round\t1\nwon")], record!.Fields);
        Assert.Equal(record, Assert.Single(_receiver.Received));
    }

    private static byte[] Deflate(byte[] data)
    {
        using var packed = new MemoryStream();
        // DeflateStream writes its final block when it is disposed, so this inner block must end
        // before the bytes are taken.
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            deflate.Write(data);
        }

        return packed.ToArray();
    }

    /// <summary>
    /// Each row fails at a different check. The zero-filled block deflates to a small body, so it
    /// is the inflated size that trips the limit. The fileUpload bytes are "a=" followed by 0xC3, a
    /// UTF-8 lead byte with nothing after it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPosts => new()
    {
        { "logCompress", [0xFF, 0xFF, 0xFF, 0xFF], "not raw DEFLATE" },
        { "logCompress", Deflate("{\"log\":"u8.ToArray()), "not JSON" },
        { "logCompress", Deflate("[1,2]"u8.ToArray()), "not a JSON object" },
        { "fileUploadCompress", Deflate(new byte[LogBodyDecoder.MaxInflatedBytes + 1]), "inflates to more than" },
        { "log", new byte[LogBodyDecoder.MaxBodyBytes + 1], "over the limit" },
        { "fileUpload", [0x61, 0x3D, 0xC3], "not UTF-8" },
        { "upload", "a=1"u8.ToArray(), "no log upload at this path" },
    };

    [Theory]
    [MemberData(nameof(BadPosts))]
    public void A_malformed_post_is_refused_with_its_reason_and_nothing_is_kept(string path, byte[] body, string reason)
    {
        var record = _receiver.Receive(path, body, out var error);

        Assert.Null(record);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Empty(_receiver.Received);
        // A refusal writes one log line that names the path, and the caller gets the reason
        // through the out parameter.
        Assert.StartsWith("[logs] refused a post to " + path, Assert.Single(_devServerLog), StringComparison.Ordinal);
    }
}
