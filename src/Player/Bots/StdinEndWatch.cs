namespace Moonhost.Player.Bots;

/// <summary>
/// Calls back once standard input reaches its end. The coordinator keeps a pipe to each bot's
/// standard input open and never writes to it; the system closes it however the coordinator
/// ends, so a bot that sees the end knows that nobody is waiting for it any more.
/// </summary>
internal static class StdinEndWatch
{
    public static void Start(Action onEnd)
    {
        var thread = new Thread(() => Watch(onEnd)) { IsBackground = true, Name = "bot stdin watch" };
        thread.Start();
    }

    private static void Watch(Action onEnd)
    {
        try
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[256];
            while (input.Read(buffer) > 0)
            {
                // What arrives carries no meaning; only the end does.
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("moonhost: the bot's standard input failed: " + e.Message);
        }

        try
        {
            onEnd();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("moonhost: ending the bot failed: " + e.Message);
        }
    }
}
