namespace Moonhost.DevServer;

/// <summary>
/// Stops the server when its standard input reaches its end. A process that starts this server
/// keeps the other end of the pipe open for as long as it lives, and the system closes it however
/// that process ends, so the server never outlives the one that started it, not even one killed
/// outright.
/// </summary>
public static class StdinWatch
{
    public static void Start(Action onClosed)
    {
        var thread = new Thread(() => Watch(onClosed)) { IsBackground = true, Name = "stdin watch" };
        thread.Start();
    }

    private static void Watch(Action onClosed)
    {
        try
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[256];
            while (input.Read(buffer) > 0)
            {
                // What the starting process writes carries no meaning; only the end does.
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("moonhost-devserver: standard input failed: " + e.Message);
        }

        onClosed();
    }
}
