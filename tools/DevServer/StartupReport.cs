namespace Moonhost.DevServer;

/// <summary>
/// The lines on standard output that tell a process which started this server where each part
/// listens: one "listening NAME ADDRESS" per part, then "ready" once every part accepts
/// connections. A player that starts the server beside itself waits for "ready" and reads the
/// addresses; other lines are log lines.
/// </summary>
public static class StartupReport
{
    public const string ListeningPrefix = "listening ";
    public const string ReadyLine = "ready";

    /// <param name="part">one word naming the part, e.g. "game" or "web"</param>
    public static void Listening(TextWriter output, string part, string address) =>
        output.WriteLine(ListeningPrefix + part + " " + address);

    public static void Ready(TextWriter output) => output.WriteLine(ReadyLine);
}
