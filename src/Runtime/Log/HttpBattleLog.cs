/*
 * Keeps one battle log until it is posted. Path and body depend on the same compress flag, so a
 * caller passes one value to both calls, or the body won't suit the path.
 */
namespace Log;

/// <summary>A battle log a script posts, sent as it was given.</summary>
public sealed class HttpBattleLog : IHttpLog
{
    public HttpBattleLog(string? battleID, string? log)
    {
        this.battleID = battleID ?? string.Empty;
        this.log = log ?? string.Empty;
    }

    public string battleID { get; }

    public string log { get; }

    public string GetURLPath(bool compress) => compress ? "fileUploadCompress" : "fileUpload";

    public byte[] GetSendData(bool compress) => compress
        ? UploadEncoding.CompressedJson(("battleID", battleID), ("log", log))
        : UploadEncoding.Form(("battleID", battleID), ("log", log));
}
