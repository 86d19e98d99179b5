namespace Moonhost.DevServer.LogReceiver;

/// <summary>
/// The log server side of the dev server: takes the records clients post to "log",
/// "logCompress", "fileUpload" and "fileUploadCompress", decodes them and writes each to the
/// dev server's log with its fields.
/// </summary>
public sealed class LogUploadReceiver
{
    public const string LogPath = "log";
    public const string LogCompressPath = "logCompress";
    public const string FileUploadPath = "fileUpload";
    public const string FileUploadCompressPath = "fileUploadCompress";

    /// <summary>Records kept for <see cref="Received"/>; older ones are only in the log.</summary>
    public const int MaxKept = 1000;

    public static readonly IReadOnlyList<string> Paths = [LogPath, LogCompressPath, FileUploadPath, FileUploadCompressPath];

    private readonly Action<string> _log;
    private readonly List<ReceivedLog> _received = [];

    public LogUploadReceiver(Action<string>? log = null)
    {
        this._log = log ?? Console.WriteLine;
    }

    /// <summary>Every record received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedLog> Received
    {
        get
        {
            lock (_received)
            {
                return _received.ToList();
            }
        }
    }

    /// <summary>Decodes and logs one post; a malformed one is logged as refused and gives the reason.</summary>
    /// <param name="path">the path under the server's base address, without the leading "/"</param>
    public ReceivedLog? Receive(string path, ReadOnlySpan<byte> body, out string? error)
    {
        try
        {
            var fields = path switch
            {
                LogCompressPath or FileUploadCompressPath => LogBodyDecoder.Json(body),
                LogPath or FileUploadPath => LogBodyDecoder.Form(body),
                _ => throw new InvalidDataException("no log upload at this path"),
            };
            var record = new ReceivedLog(path, fields);
            lock (_received)
            {
                if (_received.Count == MaxKept)
                {
                    _received.RemoveAt(0);
                }

                _received.Add(record);
            }

            _log(record.Describe());
            error = null;
            return record;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            _log($"[logs] refused a post to {path}: {e.Message}");
            return null;
        }
    }
}
