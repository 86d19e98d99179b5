namespace Log;

/// <summary>A record the log uploader posts: where it goes and what it sends, in either form.</summary>
public interface IHttpLog
{
    /// <summary>The path under the log server's base address.</summary>
    string GetURLPath(bool compress);

    /// <summary>The request body: raw DEFLATE of a JSON object, or a form.</summary>
    byte[] GetSendData(bool compress);
}
