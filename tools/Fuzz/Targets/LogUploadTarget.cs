using Log;
using Moonhost.DevServer.LogReceiver;
using Moonhost.Fuzz.Running;

namespace Moonhost.Fuzz.Targets;

/// <summary>
/// A log upload as the dev server's log receiver gets it: the first input byte picks one of the
/// four upload paths (form or DEFLATE-compressed JSON, error log or battle log), the rest is the
/// body. Seeds are the bodies our uploader really sends.
/// </summary>
public sealed class LogUploadTarget : FuzzTarget
{
    private readonly LogUploadReceiver _receiver = new(_ => { });

    public override string Name => "log-upload";

    public override int MaxInputLength => LogBodyDecoder.MaxBodyBytes + 2;

    public override IReadOnlyList<byte[]> Seeds
    {
        get
        {
            var log = new HttpLogData("player 1", string.Empty, "Desktop PC|Desktop", "1700000000000_12", "1700000000000", "1.0.0", "3", "a\tb\nc 月光 &x=1");
            var battle = new HttpBattleLog("battle&1", "round 1\nround 2");
            IHttpLog[] records = [log, battle];
            var seeds = new List<byte[]>();
            foreach (var record in records)
            {
                foreach (bool compress in new[] { false, true })
                {
                    seeds.Add([(byte)LogUploadReceiver.Paths.ToList().IndexOf(record.GetURLPath(compress)), .. record.GetSendData(compress)]);
                }
            }

            return seeds;
        }
    }

    public override IReadOnlyList<byte[]> Tokens => [.. new[] { "&", "=", "%", "%2", "+", "%E6%9C", "\"", "{", "}", ":" }.Select(Utf8)];

    public override string Run(byte[] input)
    {
        if (input.Length == 0)
        {
            return "empty";
        }

        string path = LogUploadReceiver.Paths[input[0] % LogUploadReceiver.Paths.Count];
        var record = _receiver.Receive(path, input.AsSpan(1), out string? error);
        return record != null ? "received " + path : "refused " + Label(error ?? string.Empty, input);
    }
}
