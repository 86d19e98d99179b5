using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Crypto;
using Moonhost.DevServer;
using Moonhost.DevServer.Http;
using Moonhost.Player;

namespace Moonhost.EndToEnd.Tests;

/// <summary>
/// The player, headless, logs in to a game server and takes its notice from a web server, both
/// of the test's own: the lobby's gold counts up to the profile's gold through many
/// values, and the notice's JSON (escapes, a title with quotes and a lone brace, HTML content)
/// reaches the notice tab as rich text.
/// </summary>
public sealed partial class LobbyGoldAndNoticeEndToEndTests : IDisposable
{
    private const string NoticeJson = """
        { "id": 2,
          "title": "维护 \"Maintenance\" {0}",
          "content": "<p>Servers go down at <span style=\"color:#FF8800\">02:00 {UTC}</span> for <strong>1 hour</strong>.</p><div>\u91d1\u5e01 \ud83d\udcb0 x2<\/div>" }
        """;

    private const string NoticeShown = "starter: notice shown: ";

    // As the log line writes it: the text's line breaks as "\n".
    private const string Shown = """<b>维护 "Maintenance" {0}</b>\nServers go down at <color=#FF8800>02:00 {UTC}</color> for <b>1 hour</b>.\n金币 💰 x2""";

    private readonly string _data = Directory.CreateTempSubdirectory("moonhost-e2e-lobby-gold-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task After_login_the_gold_counts_up_to_the_profiles_and_the_notice_arrives_converted()
    {
        Rsa.Key(out var privateKey, out var publicKey);
        using var server = new GameServer(new DevServerSettings { Port = 0, PrivateKey = privateKey }, _ => { });
        server.Start();
        var keyFile = Path.Combine(_data, "server-key.xml");
        File.WriteAllText(keyFile, publicKey, new UTF8Encoding(false));
        await using var web = new DevWebServer(0, NoticeJson, null);
        web.Start();

        var (exitCode, seen, errors) = await PlayerProcess.Run("--headless", "--frames", "500", "--accept-privacy", "--data", Path.Combine(_data, "data"),
            "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture), "--server-key", keyFile, "--web", web.BaseUrl);
        Assert.True(exitCode == PlayerProgram.ExitOk, errors);
        var log = string.Join("\n", seen);

        string gold = server.LastLogin!.Profile.Gold.ToString(CultureInfo.InvariantCulture);
        Assert.Contains("starter: gold counting from 0 to " + gold, seen);
        var counted = Counted().Match(log);
        Assert.True(counted.Success, log);
        Assert.Equal(gold, counted.Groups[1].Value);
        // A count, not a jump: the text went through many values between 0 and the gold.
        Assert.True(int.Parse(counted.Groups[2].Value, CultureInfo.InvariantCulture) > 10, counted.Value);

        Assert.Equal(Shown, Assert.Single(seen, l => l.StartsWith(NoticeShown, StringComparison.Ordinal))[NoticeShown.Length..]);
        Assert.DoesNotContain(seen, l => l.Contains("获取UI组件异常", StringComparison.Ordinal) || l.Contains("UI组件配置错误", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^starter: gold counted up to (\d+) through (\d+) values$", RegexOptions.Multiline)]
    private static partial Regex Counted();
}
