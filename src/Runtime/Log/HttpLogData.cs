using System.Globalization;

namespace Log;

/// <summary>One error record for the log server, with who and what sent it.</summary>
public sealed class HttpLogData : IHttpLog
{
    public HttpLogData(string? playerID, string? mid, string? minfo, string ctime, string? stime, string? version, string? resVersion, string? record)
    {
        this.playerID = playerID ?? string.Empty;
        this.mid = mid ?? string.Empty;
        this.minfo = minfo ?? string.Empty;
        this.ctime = ctime;
        this.stime = stime ?? string.Empty;
        this.version = version ?? string.Empty;
        this.resVersion = resVersion ?? string.Empty;
        log = OneLine(record);
    }

    public string playerID { get; }

    public string mid { get; }

    public string minfo { get; }

    /// <summary>Milliseconds since 1970 UTC and since application start, joined by "_".</summary>
    public string ctime { get; }

    public string stime { get; }

    public string version { get; }

    public string resVersion { get; }

    /// <summary>The record on one line: tabs as four spaces, then line ends as tabs.</summary>
    public string log { get; }

    /// <summary>
    /// The time since start goes out as a single-precision number in its general format, so from
    /// 10,000,000 ms on it reads in exponent form; the log server has always received it that way.
    /// </summary>
    public static string FormatCTime(long utcMilliseconds, float realtimeSinceStartupSeconds) =>
        utcMilliseconds.ToString(CultureInfo.InvariantCulture) + "_"
        + MathF.Floor(realtimeSinceStartupSeconds * 1000f).ToString("G7", CultureInfo.InvariantCulture);

    public string GetURLPath(bool compress) => compress ? "logCompress" : "log";

    public byte[] GetSendData(bool compress) => compress
        ? UploadEncoding.CompressedJson(
            ("playerID", playerID), ("mid", mid), ("minfo", minfo), ("ctime", ctime),
            ("stime", stime), ("version", version), ("resVersion", resVersion), ("log", log))
        : UploadEncoding.Form(
            ("playerid", playerID), ("mid", mid), ("minfo", minfo), ("ctime", ctime),
            ("stime", stime), ("cver", version + "_" + resVersion), ("clog", log));

    private static string OneLine(string? record) =>
        (record ?? string.Empty).Replace("\t", "    ", StringComparison.Ordinal).Replace("\n", "\t", StringComparison.Ordinal);
}
